using System.Globalization;

namespace Quillfray.Bench.Quick;

/// <summary>
/// The quick benches: each prints JSON lines with its measurements in one short run. A suite joins by adding its
/// name and entry point to <see cref="_suites"/>. Options: <c>--nodes N</c> runs "rooms" over N server nodes in one
/// cluster.
/// </summary>
internal static class QuickBenches
{
    private const string NodesOption = "--nodes";

    private static readonly Dictionary<string, Func<TextWriter, QuickOptions, int>> _suites = new(StringComparer.Ordinal)
    {
        ["words"] = (output, _) => Words.WordsQuickBench.Run(output),
        ["words-solve"] = (output, _) => Words.WordsQuickBench.RunSolve(output),
        ["frame"] = (output, _) => Frame.FrameQuickBench.Run(output),
        ["server"] = (output, _) => Server.ServerQuickBench.Run(output),
        ["server-postgres"] = (output, options) => Server.ServerQuickBench.RunPostgres(output, options.Nodes ?? 1),
        ["rooms"] = (output, options) => Rooms.RoomsQuickBench.Run(output, options.Nodes),
        ["rooms-hostile"] = (output, _) => Rooms.RoomsHostileBench.Run(output),
        ["startup"] = (output, _) => Startup.StartupQuickBench.Run(output),
    };

    /// <summary>
    /// Runs the named suites (all of them when none is named); unknown names or a bad option exit with code 2.
    /// "--nodes N" runs "server-postgres" and "rooms" on a cluster of N server nodes.
    /// </summary>
    public static int Run(IReadOnlyList<string> arguments, TextWriter output, TextWriter error)
    {
        var names = arguments.ToList();
        var options = new QuickOptions(null);
        if (names.IndexOf(NodesOption) is >= 0 and var at)
        {
            if (at + 1 >= names.Count || !int.TryParse(names[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var nodes) || nodes is < 1 or > 8)
            {
                error.WriteLine($"{NodesOption} takes a number of nodes from 1 to 8.");
                return 2;
            }

            options = new QuickOptions(nodes);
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
            exitCode = Math.Max(exitCode, _suites[name](output, options));
        }

        return exitCode;
    }
}

/// <summary>The quick benches' options: <see cref="Nodes"/>, the server nodes of a cluster "rooms" and "server-postgres" run over (null: one server alone).</summary>
internal sealed record QuickOptions(int? Nodes);
