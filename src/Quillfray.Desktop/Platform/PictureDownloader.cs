using System.Net;
using Microsoft.Extensions.Logging;
using Quillfray.Game.Audio;

namespace Quillfray.Desktop.Platform;

/// <summary>
/// Downloads pictures (avatars) by address: http and https only, one deadline for the whole download (headers and
/// body, so a server that trickles cannot hold it), and a size cap so that a hostile or broken server cannot fill
/// the memory. Any failure gives null and one log line.
/// </summary>
internal sealed class PictureDownloader : IPictureDownloader, IDisposable
{
    /// <summary>Largest picture accepted, in bytes.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    private readonly HttpClient _client;
    private readonly ILogger _logger;
    private readonly TimeSpan _timeout;

    public PictureDownloader(ILogger logger, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        _logger = logger;
        _client = handler is null ? new HttpClient() : new HttpClient(handler);
        _timeout = timeout ?? TimeSpan.FromSeconds(15);
        // The deadline is ours (see DownloadAsync): the client's own time-out would stop at the headers.
        _client.Timeout = Timeout.InfiniteTimeSpan;
        _client.MaxResponseContentBufferSize = MaxBytes;
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("Quillfray/1.0");
    }

    /// <summary>The bytes of the picture at <paramref name="uri"/>, or null when it cannot be had.</summary>
    public async Task<byte[]?> DownloadAsync(Uri uri, CancellationToken cancellationToken)
    {
        if (!uri.IsAbsoluteUri || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _logger.LogWarning("Picture address refused (only http and https): {Address}", uri);
            return null;
        }
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(_timeout);
        try
        {
            using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                _logger.LogWarning("Picture download from {Host} answered {Status}", uri.Host, (int)response.StatusCode);
                return null;
            }
            if (response.Content.Headers.ContentLength > MaxBytes)
            {
                _logger.LogWarning("Picture from {Host} is too large ({Bytes} bytes)", uri.Host, response.Content.Headers.ContentLength);
                return null;
            }
            return await ReadCappedAsync(response.Content, deadline.Token) ?? LogTooLarge(uri);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            _logger.LogWarning("Picture download from {Host} took longer than {Seconds} s", uri.Host, _timeout.TotalSeconds);
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or IOException && !cancellationToken.IsCancellationRequested)
        {
            _logger.LogWarning("Picture download from {Host} failed: {Reason}", uri.Host, e.Message);
            return null;
        }
    }

    public void Dispose() => _client.Dispose();

    private byte[]? LogTooLarge(Uri uri)
    {
        _logger.LogWarning("Picture from {Host} is larger than {Max} bytes", uri.Host, MaxBytes);
        return null;
    }

    /// <summary>Reads the body, or gives null once it passes <see cref="MaxBytes"/> (the length header may lie).</summary>
    private static async Task<byte[]?> ReadCappedAsync(HttpContent content, CancellationToken cancellation)
    {
        await using var stream = await content.ReadAsStreamAsync(cancellation);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancellation)) > 0)
        {
            if (buffer.Length + read > MaxBytes)
            {
                return null;
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
