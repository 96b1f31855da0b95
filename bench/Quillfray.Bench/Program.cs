using BenchmarkDotNet.Running;
using Quillfray.Bench.Quick;

// "quick <suite>..." runs the quick benches; anything else goes to BenchmarkDotNet's switcher.
if (args is [Quillfray.Bench.Rooms.RoomsServerProcess.Verb, .. var serverArguments])
{
    // the server side of "quick rooms" and "quick rooms-hostile"
    return Quillfray.Bench.Rooms.RoomsQuickBench.RunServer(serverArguments);
}

if (args is [Quillfray.Bench.Rooms.RoomsQuickBench.PlayersVerb, .. var playersArguments])
{
    return Quillfray.Bench.Rooms.RoomsQuickBench.RunPlayers(Console.Out, playersArguments); // the simulated players of "quick rooms"
}

if (args.Length > 0 && args[0] == "quick")
{
    return QuickBenches.Run(args[1..], Console.Out, Console.Error);
}

BenchmarkSwitcher.FromAssembly(typeof(QuickBenches).Assembly).Run(args);
return 0;
