namespace Quillfray.Game.Audio;

/// <summary>
/// Downloads the bytes of a picture from an http or https address. The host supplies it (the desktop with an HTTP
/// client); implementations validate server certificates, give up after a time-out, refuse bodies larger than a
/// few megabytes, and answer null for any failure rather than throwing.
/// </summary>
public interface IPictureDownloader
{
    /// <summary>The encoded picture (PNG or JPEG) at <paramref name="address"/>, or null when it could not be fetched.</summary>
    Task<byte[]?> DownloadAsync(Uri address, CancellationToken cancellationToken);
}

/// <summary>A downloader for hosts without a network: every download fails at once.</summary>
public sealed class NoPictureDownloads : IPictureDownloader
{
    /// <inheritdoc/>
    public Task<byte[]?> DownloadAsync(Uri address, CancellationToken cancellationToken) => Task.FromResult<byte[]?>(null);
}
