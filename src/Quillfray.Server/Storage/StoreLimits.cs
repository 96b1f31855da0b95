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

    /// <summary>
    /// The bytes of all the files a player owns together; an upload past it is refused. With the characters of the
    /// reports and logs kept (the oldest beyond them dropped) a player keeps about 4 MiB in all.
    /// </summary>
    public const int FileBytesPerPlayer = 2 * 1024 * 1024;

    /// <summary>Friend requests a player may have sent and still waiting for an answer.</summary>
    public const int OpenFriendRequestsPerPlayer = 200;

    /// <summary>Pending friend requests, sent and received, that one status poll lists of each.</summary>
    public const int StatusPageSize = 50;

    /// <summary>Error reports kept per player.</summary>
    public const int ErrorReportsPerPlayer = 200;

    /// <summary>The characters of all the error reports kept per player together.</summary>
    public const int ErrorReportCharactersPerPlayer = 1024 * 1024;

    /// <summary>Action logs kept per player.</summary>
    public const int ActionLogsPerPlayer = 20;

    /// <summary>The characters of all the action logs kept per player together.</summary>
    public const int ActionLogCharactersPerPlayer = 1024 * 1024;

    /// <summary>Device descriptions kept per player.</summary>
    public const int DevicesPerPlayer = 10;

    /// <summary>Word reports a player may have made (each word and kind counts once).</summary>
    public const int WordReportsPerPlayer = 2000;
}
