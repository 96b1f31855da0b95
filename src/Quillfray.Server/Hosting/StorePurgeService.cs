using Quillfray.Server.Configuration;
using Quillfray.Server.Rooms;
using Quillfray.Server.Storage;

namespace Quillfray.Server.Hosting;

/// <summary>
/// Purges expired sessions and stale open boards every <see cref="ServerSettings.PurgeIntervalSeconds"/>, so that
/// neither grows without end and no request pays for the clean-up (logins used to purge, which made concurrent
/// logins conflict on PostgreSQL); on a node of a cluster also the records of stale rooms (<see cref="StaleRoomRecords"/>).
/// </summary>
public sealed partial class StorePurgeService(
    IStore store, ServerSettings settings, TimeProvider clock, ILogger<StorePurgeService> logger, StaleRoomRecords? roomRecords = null) : BackgroundService
{
    /// <summary>One purge at the clock's current time; a failure is logged and the next interval tries again.</summary>
    public async Task PurgeOnceAsync(CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow();
        try
        {
            var purged = await store.PurgeAsync(
                now,
                now - TimeSpan.FromSeconds(settings.StaleBoardSeconds),
                now - TimeSpan.FromSeconds(Math.Max(settings.StaleBoardSeconds, settings.SpentBoardSeconds)),
                cancellationToken);
            var rooms = roomRecords is null ? 0 : await roomRecords.PurgeAsync(now, cancellationToken);
            LogPurged(logger, purged.Sessions, purged.Boards, rooms);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            LogPurgeFailed(logger, ex);
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(settings.PurgeIntervalSeconds), clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                await PurgeOnceAsync(stoppingToken);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            // Stopping.
        }
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "Purged {Sessions} expired sessions, {Boards} stale open boards and {Rooms} stale room records")]
    private static partial void LogPurged(ILogger logger, int sessions, int boards, int rooms);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Purging expired sessions, stale open boards or stale room records failed; the next interval tries again")]
    private static partial void LogPurgeFailed(ILogger logger, Exception exception);
}
