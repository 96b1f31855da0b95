using System.Diagnostics;

namespace Quillfray.Bench.Server;

/// <summary>One worker's counts and request latencies (by request name) in a load run.</summary>
internal sealed class LoadRecorder
{
    private readonly Dictionary<string, List<long>> _latencyTicks = new(StringComparer.Ordinal);

    public long Completed { get; private set; }

    public long Errors { get; private set; }

    /// <summary>Times one request; a request that throws or reports failure counts as an error.</summary>
    public async Task<bool> TimeAsync(string name, Func<Task<bool>> request)
    {
        var started = Stopwatch.GetTimestamp();
        bool ok;
        try
        {
            ok = await request();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
        {
            ok = false;
        }

        if (!_latencyTicks.TryGetValue(name, out var ticks))
        {
            _latencyTicks[name] = ticks = new List<long>(1 << 14);
        }

        ticks.Add(Stopwatch.GetTimestamp() - started);
        if (!ok)
        {
            Errors++;
        }

        return ok;
    }

    /// <summary>Counts one finished unit of work (a match, a request).</summary>
    public void CountCompleted() => Completed++;

    /// <summary>The latencies of all recorders (of one request name, or of all) at the given percentiles, in milliseconds.</summary>
    public static double[] Percentiles(IEnumerable<LoadRecorder> recorders, string? name, params double[] percentiles)
    {
        var all = recorders
            .SelectMany(r => r._latencyTicks.Where(entry => name is null || entry.Key == name).SelectMany(entry => entry.Value))
            .ToArray();
        Array.Sort(all);
        return percentiles
            .Select(p => all.Length == 0 ? 0 : all[Math.Clamp((int)Math.Ceiling(p / 100 * all.Length) - 1, 0, all.Length - 1)] * 1000.0 / Stopwatch.Frequency)
            .ToArray();
    }

    /// <summary>Every request name the recorders saw.</summary>
    public static IEnumerable<string> Names(IEnumerable<LoadRecorder> recorders) =>
        recorders.SelectMany(r => r._latencyTicks.Keys).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal);
}
