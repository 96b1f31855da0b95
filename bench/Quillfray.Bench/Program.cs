using BenchmarkDotNet.Running;
using Quillfray.Bench.Quick;

// "quick <suite>..." runs the quick benches; anything else goes to BenchmarkDotNet's switcher.
if (args.Length > 0 && args[0] == "quick")
{
    return QuickBenches.Run(args[1..], Console.Out, Console.Error);
}

BenchmarkSwitcher.FromAssembly(typeof(QuickBenches).Assembly).Run(args);
return 0;
