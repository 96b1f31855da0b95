using System.Collections.Concurrent;
using Quillfray.Server.Storage;

namespace Quillfray.Server.Api;

/// <summary>
/// The time of each player's last status poll. A poll is recorded in memory at once (so this server reports it
/// straight away) and written to the store in the background every <see cref="FlushInterval"/> and at shutdown,
/// so a poll costs no durable write of its own. Another server sharing the database sees it after the next flush.
/// </summary>
public sealed partial class LastSeenTracker(IStore store, ILogger<LastSeenTracker> logger) : BackgroundService
{
    public static readonly TimeSpan FlushInterval = TimeSpan.FromSeconds(5);

    private const int FlushChunk = 128;

    private readonly ConcurrentDictionary<long, DateTimeOffset> _pending = new();

    public void Record(long userId, DateTimeOffset seen) =>
        _pending.AddOrUpdate(userId, seen, (_, earlier) => seen > earlier ? seen : earlier);

    /// <summary>The later of the stored time and a time recorded here but not yet written.</summary>
    public DateTimeOffset? Latest(long userId, DateTimeOffset? stored) =>
        _pending.TryGetValue(userId, out var recorded) && (stored is null || recorded > stored) ? recorded : stored;

    /// <summary>
    /// Writes every recorded time to the store, a chunk at a time so that the writes of requests never queue
    /// behind more than one chunk.
    /// </summary>
    public async Task FlushAsync()
    {
        try
        {
            foreach (var chunk in _pending.ToArray().Chunk(FlushChunk))
            {
                await Task.WhenAll(chunk.Select(async entry =>
                {
                    await store.TouchLastSeenAsync(entry.Key, entry.Value);
                    _pending.TryRemove(entry);
                }));
            }
        }
        catch (Exception ex)
        {
            // The times not yet written stay recorded and go with the next flush.
            LogFlushFailed(logger, ex);
        }
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken);
        await FlushAsync();
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(FlushInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                await FlushAsync();
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            // Stopping: StopAsync writes what is left.
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Writing the last status-poll times failed; they are kept for the next flush")]
    private static partial void LogFlushFailed(ILogger logger, Exception exception);
}
