using System.Diagnostics;

namespace Quillfray.Bench.Rooms;

/// <summary>
/// The latencies of the messages one connection received, in stopwatch ticks: only messages sent inside the open
/// window count, so warm-up traffic and stragglers of an earlier phase are left out. Written by the connection's
/// handler, read after the phase.
/// </summary>
internal sealed class LatencyLog
{
    private readonly List<long> _ticks = new(1024);
    private readonly Lock _gate = new();
    private long _from = long.MaxValue;
    private long _until = long.MinValue;

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _ticks.Count;
            }
        }
    }

    /// <summary>Forgets what was logged and counts from now on the messages sent between the two stopwatch timestamps.</summary>
    public void Open(long from, long until)
    {
        lock (_gate)
        {
            _ticks.Clear();
            (_from, _until) = (from, until);
        }
    }

    /// <summary>Records the time since <paramref name="sentAt"/> (a stopwatch timestamp) when it was sent in the window.</summary>
    public void Since(long sentAt)
    {
        var elapsed = Stopwatch.GetTimestamp() - sentAt;
        lock (_gate)
        {
            if (sentAt >= _from && sentAt < _until)
            {
                _ticks.Add(elapsed);
            }
        }
    }

    /// <summary>Percentiles of all logs together, in microseconds.</summary>
    public static double[] PercentilesMicroseconds(IEnumerable<LatencyLog> logs, params double[] percentiles)
    {
        var all = logs.SelectMany(log => log._ticks).Order().ToArray();
        if (all.Length == 0)
        {
            return [.. percentiles.Select(_ => double.NaN)];
        }

        return [.. percentiles.Select(p => all[Math.Min(all.Length - 1, (int)(p / 100 * all.Length))] * 1e6 / Stopwatch.Frequency)];
    }
}
