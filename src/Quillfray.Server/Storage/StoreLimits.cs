namespace Quillfray.Server.Storage;

/// <summary>
/// Bounds on what one player can make the store keep: the oldest reports and device descriptions beyond these
/// counts are dropped as new ones arrive, and uploads beyond the file count and friend requests beyond the open
/// count are refused, as are word reports beyond theirs. Expired sessions and stale open boards are purged on a schedule (see <see cref="IStore.PurgeAsync"/>).
/// </summary>
public static class StoreLimits
{
    /// <summary>Remote files a player may own (the shared files have no bound).</summary>
    public const int FilesPerPlayer = 20;

    /// <summary>Friend requests a player may have sent and still waiting for an answer.</summary>
    public const int OpenFriendRequestsPerPlayer = 200;

    /// <summary>Error reports kept per player.</summary>
    public const int ErrorReportsPerPlayer = 200;

    /// <summary>Action logs kept per player.</summary>
    public const int ActionLogsPerPlayer = 20;

    /// <summary>Device descriptions kept per player.</summary>
    public const int DevicesPerPlayer = 10;

    /// <summary>Word reports a player may have made (each word and kind counts once).</summary>
    public const int WordReportsPerPlayer = 2000;
}
