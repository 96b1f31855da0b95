using Quillfray.Server.Domain;

namespace Quillfray.Server.Storage;

/// <summary>
/// Everything the server keeps. Each method is one operation: it either completes fully, committed to durable
/// storage before the returned task completes, or changes nothing and throws. Methods that take a rule object apply
/// it inside the operation, so a read-modify-write is never split across two operations. Times are passed in by the
/// caller (the server clock); the store never reads a clock. User id <see cref="MatchRules.BotUserId"/> (1) is
/// reserved for the bot and never belongs to a player; player ids start at 2.
/// </summary>
public interface IStore : IPlayerStore, IBoardStore, IFriendStore, IFileStore, IWordReportStore, IStandingsStore, IAsyncDisposable
{
    /// <summary>Brings the schema to the newest version (applies every migration not yet recorded, in order).</summary>
    Task MigrateAsync(CancellationToken cancellationToken = default);

    /// <summary>The schema version currently applied (0 before any migration).</summary>
    Task<int> GetSchemaVersionAsync(CancellationToken cancellationToken = default);

    /// <summary>
    /// Deletes the sessions expired at <paramref name="now"/> and the boards (with their seats) that hold no result
    /// from either player: those served before <paramref name="openBoardsBefore"/> for which no life was spent, and
    /// those served before <paramref name="spentBoardsBefore"/> for which one was, whose result may still come.
    /// </summary>
    Task<PurgeOutcome> PurgeAsync(DateTimeOffset now, DateTimeOffset openBoardsBefore, DateTimeOffset spentBoardsBefore, CancellationToken cancellationToken = default);
}
