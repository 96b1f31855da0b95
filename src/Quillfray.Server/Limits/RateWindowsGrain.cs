namespace Quillfray.Server.Limits;

/// <summary>
/// One limit's windows for one partition of its keys. A key's window starts with its first permit after the last
/// one ended; the ended ones are dropped each minute, so the grain holds only the windows still running, and it stays
/// active while it holds any (its windows would be lost with it).
/// </summary>
internal sealed class RateWindowsGrain(TimeProvider clock) : Grain, IRateWindowsGrain
{
    /// <summary>How many partitions each limit's keys are spread over.</summary>
    public const int Partitions = 64;

    private static readonly TimeSpan SweepInterval = TimeSpan.FromMinutes(1);

    private readonly Dictionary<string, (DateTimeOffset End, int Taken)> _windows = new(StringComparer.Ordinal);
    private IGrainTimer? _sweep;

    /// <summary>The key of the grain that keeps the window of <paramref name="key"/> under the limit <paramref name="limit"/>.</summary>
    public static string KeyOf(string limit, string key) => limit + "/" + KeyPartition.Of(key, Partitions);

    public Task<bool> TryTake(string key, int permits, int permitLimit, TimeSpan window)
    {
        var now = clock.GetUtcNow();
        var (end, taken) = _windows.TryGetValue(key, out var running) && now < running.End ? running : (now + window, 0);
        if (permits > 0 && taken + permits > permitLimit)
        {
            return Task.FromResult(false);
        }

        _windows[key] = (end, taken + permits);
        _sweep ??= this.RegisterGrainTimer(Sweep, new GrainTimerCreationOptions(SweepInterval, SweepInterval) { KeepAlive = true });
        return Task.FromResult(true);
    }

    public Task<int> Available(string key, int permitLimit) =>
        Task.FromResult(_windows.TryGetValue(key, out var running) && clock.GetUtcNow() < running.End ? permitLimit - running.Taken : permitLimit);

    private Task Sweep(CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow();
        foreach (var key in _windows.Where(window => window.Value.End <= now).Select(window => window.Key).ToList())
        {
            _windows.Remove(key);
        }

        if (_windows.Count == 0)
        {
            _sweep?.Dispose();
            _sweep = null; // idle collection takes the grain
        }

        return Task.CompletedTask;
    }
}
