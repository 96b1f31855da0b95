namespace Quillfray.Bench.Quick;

/// <summary>
/// The quick benches: each prints JSON lines with its measurements in one short run. A suite joins by adding its
/// name and entry point to <see cref="_suites"/>.
/// </summary>
internal static class QuickBenches
{
    private const string NodesOption = "--nodes";

    private static readonly Dictionary<string, Func<TextWriter, int, int>> _suites = new(StringComparer.Ordinal)
    {
        ["words"] = (output, _) => Words.WordsQuickBench.Run(output),
        ["words-solve"] = (output, _) => Words.WordsQuickBench.RunSolve(output),
        ["frame"] = (output, _) => Frame.FrameQuickBench.Run(output),
        ["server"] = (output, _) => Server.ServerQuickBench.Run(output),
        ["server-postgres"] = Server.ServerQuickBench.RunPostgres,
        ["rooms"] = (output, _) => Rooms.RoomsQuickBench.Run(output),
        ["rooms-hostile"] = (output, _) => Rooms.RoomsHostileBench.Run(output),
        ["startup"] = (output, _) => Startup.StartupQuickBench.Run(output),
    };

    /// <summary>
    /// Runs the named suites (all of them when none is named); unknown names exit with code 2. "--nodes N" runs
    /// "server-postgres" on a cluster of N server nodes (1 by default).
    /// </summary>
    public static int Run(IReadOnlyList<string> arguments, TextWriter output, TextWriter error)
    {
        var nodes = 1;
        var names = arguments.ToList();
        if (names.IndexOf(NodesOption) is var at and >= 0)
        {
            if (at + 1 >= names.Count || !int.TryParse(names[at + 1], out nodes) || nodes < 1)
            {
                error.WriteLine($"{NodesOption} takes a number of nodes, 1 or more.");
                return 2;
            }

            names.RemoveRange(at, 2);
        }

        var unknown = names.Where(name => !_suites.ContainsKey(name)).ToList();
        if (unknown.Count > 0)
        {
            error.WriteLine($"Unknown quick bench \"{unknown[0]}\"; known: {string.Join(", ", _suites.Keys)}.");
            return 2;
        }

        var exitCode = 0;
        foreach (var name in names.Count == 0 ? _suites.Keys.ToList() : names)
        {
            exitCode = Math.Max(exitCode, _suites[name](output, nodes));
        }

        return exitCode;
    }
}
