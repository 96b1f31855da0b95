namespace Quillfray.Server.Storage;

/// <summary>
/// The store of remote files and of what clients report: error reports, action logs and device
/// descriptions.
/// Each method is one atomic, durable operation, as <see cref="IStore"/> describes.
/// </summary>
public interface IFileStore
{
    /// <summary>The files visible to a player: the shared ones (owner 0) and the player's own (which win on the same id).</summary>
    Task<IReadOnlyList<RemoteFileInfo>> ListFilesAsync(long ownerId, CancellationToken cancellationToken = default);

    /// <summary>The content of the visible files among <paramref name="fileIds"/>; ids without a file are left out.</summary>
    Task<IReadOnlyDictionary<string, byte[]>> GetFileContentsAsync(long ownerId, IReadOnlyCollection<string> fileIds, CancellationToken cancellationToken = default);

    /// <summary>
    /// Stores a file (its version goes up by one on every store) and returns its new listing entry; null (nothing
    /// stored) when a player other than the shared owner 0 already owns <see cref="StoreLimits.FilesPerPlayer"/>
    /// other files.
    /// </summary>
    Task<RemoteFileInfo?> PutFileAsync(RemoteFileUpload upload, CancellationToken cancellationToken = default);

    /// <summary>Stores an error report; only the player's latest <see cref="StoreLimits.ErrorReportsPerPlayer"/> are kept.</summary>
    Task AddErrorReportAsync(ErrorReport report, CancellationToken cancellationToken = default);

    /// <summary>Stores an action log; only the player's latest <see cref="StoreLimits.ActionLogsPerPlayer"/> are kept.</summary>
    Task AddActionLogAsync(ActionLog log, CancellationToken cancellationToken = default);

    /// <summary>
    /// Stores the device description (one per player and device, replaced by the latest); only the player's
    /// <see cref="StoreLimits.DevicesPerPlayer"/> most recently described devices are kept.
    /// </summary>
    Task SaveDeviceInfoAsync(DeviceInfo info, CancellationToken cancellationToken = default);
}
