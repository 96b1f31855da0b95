using System.Diagnostics;

namespace Quillfray.Bench.Rooms;

/// <summary>Latencies in stopwatch ticks, written by one connection's handler at a time, read after the run.</summary>
internal sealed class LatencyLog
{
    private readonly List<long> _ticks = new(1024);
    private readonly Lock _gate = new();

    public bool Recording { get; set; }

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

    /// <summary>Records the time since <paramref name="sentAt"/> (a stopwatch timestamp) while recording.</summary>
    public void Since(long sentAt)
    {
        if (!Recording)
        {
            return;
        }

        var elapsed = Stopwatch.GetTimestamp() - sentAt;
        lock (_gate)
        {
            _ticks.Add(elapsed);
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
