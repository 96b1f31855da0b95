// The game keeps class-wide state (the event bus, the backend transport, the match rules): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
