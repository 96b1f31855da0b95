namespace Quillfray.Bench.Quick;

/// <summary>
/// The quick benches: each prints JSON lines with its measurements in one short run. A suite joins by adding its
/// name and entry point to <see cref="_suites"/>.
/// </summary>
internal static class QuickBenches
{
    private static readonly Dictionary<string, Func<TextWriter, int>> _suites = new(StringComparer.Ordinal)
    {
        ["words"] = Words.WordsQuickBench.Run,
        ["words-solve"] = Words.WordsQuickBench.RunSolve,
        ["frame"] = Frame.FrameQuickBench.Run,
        ["server"] = Server.ServerQuickBench.Run,
        ["server-postgres"] = Server.ServerQuickBench.RunPostgres,
        ["rooms"] = Rooms.RoomsQuickBench.Run,
        ["rooms-hostile"] = Rooms.RoomsHostileBench.Run,
        ["startup"] = Startup.StartupQuickBench.Run,
    };

    /// <summary>Runs the named suites (all of them when none is named); unknown names exit with code 2.</summary>
    public static int Run(IReadOnlyList<string> names, TextWriter output, TextWriter error)
    {
        var unknown = names.Where(name => !_suites.ContainsKey(name)).ToList();
        if (unknown.Count > 0)
        {
            error.WriteLine($"Unknown quick bench \"{unknown[0]}\"; known: {string.Join(", ", _suites.Keys)}.");
            return 2;
        }

        var exitCode = 0;
        foreach (var name in names.Count == 0 ? _suites.Keys.ToList() : names)
        {
            exitCode = Math.Max(exitCode, _suites[name](output));
        }

        return exitCode;
    }
}
