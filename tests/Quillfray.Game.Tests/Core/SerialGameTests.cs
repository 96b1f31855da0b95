// The game keeps class-wide state (the event bus, the single instances, the match rules), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
