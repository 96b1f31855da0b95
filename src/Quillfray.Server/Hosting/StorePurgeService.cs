using Quillfray.Server.Configuration;
using Quillfray.Server.Storage;

namespace Quillfray.Server.Hosting;

/// <summary>
/// Purges expired sessions and stale open boards every <see cref="ServerSettings.PurgeIntervalSeconds"/>, so that
/// neither grows without end and no request pays for the clean-up (logins used to purge, which made concurrent
/// logins conflict on PostgreSQL).
/// </summary>
public sealed partial class StorePurgeService(IStore store, ServerSettings settings, TimeProvider clock, ILogger<StorePurgeService> logger) : BackgroundService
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
            LogPurged(logger, purged.Sessions, purged.Boards);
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

    [LoggerMessage(Level = LogLevel.Debug, Message = "Purged {Sessions} expired sessions and {Boards} stale open boards")]
    private static partial void LogPurged(ILogger logger, int sessions, int boards);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Purging expired sessions and stale open boards failed; the next interval tries again")]
    private static partial void LogPurgeFailed(ILogger logger, Exception exception);
}
