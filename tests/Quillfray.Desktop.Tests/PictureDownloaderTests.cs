/*
 * Checks PictureDownloader against a real loopback server whose routes each show one behaviour: a
 * good picture, a missing one, two that exceed MaxBytes and two that take too long. DownloadAsync
 * returns the bytes on success. Otherwise it returns null and logs one entry, without throwing.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quillfray.Desktop.Platform;

namespace Quillfray.Desktop.Tests;

public sealed class PictureDownloaderTests
{
    /// <summary>
    /// Only the start resembles a PNG. The tests compare bytes, so it need not decode.
    /// </summary>
    private static readonly byte[] _picture = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3];

    private readonly RecordingLogger _logger = new();

    private static Task<LoopbackServer> PictureServer() => LoopbackServer.StartAsync(app =>
    {
        app.MapGet("/avatar.png", () => Results.Bytes(_picture, "image/png"));
        app.MapGet("/missing.png", () => Results.NotFound());
        // One byte over the cap, with the length known from the header, unlike the endless route.
        app.MapGet("/huge.png", () => Results.Bytes(new byte[PictureDownloader.MaxBytes + 1], "image/png"));
        app.MapGet("/endless.png", async (HttpContext context) =>
        {
            // No length header: the cap must hold while reading.
            var chunk = new byte[64 * 1024];
            // The loop ends only once sent is above MaxBytes, so the body is sure to pass the cap.
            for (var sent = 0; sent <= PictureDownloader.MaxBytes; sent += chunk.Length)
            {
                await context.Response.Body.WriteAsync(chunk);
            }
        });
        app.MapGet("/trickle.png", async (HttpContext context) =>
        {
            // Headers at once, then the whole picture a byte at a time over about 3 s.
            context.Response.ContentType = "image/png";
            await context.Response.StartAsync();
            for (var i = 0; i < 30; i++)
            {
                await context.Response.Body.WriteAsync(_picture.AsMemory(i % _picture.Length, 1));
                await context.Response.Body.FlushAsync();
                // The token ends the handler soon after the client gives up, so it does not go on
                // for the full 3 s.
                await Task.Delay(TimeSpan.FromMilliseconds(100), context.RequestAborted);
            }
        });
        // Nothing is sent during the wait, not even headers, so this tests the time to the first
        // response.
        app.MapGet("/slow.png", async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(5));
            return Results.Bytes(_picture, "image/png");
        });
    });

    [Fact]
    public async Task A_picture_is_downloaded_whole()
    {
        await using var server = await PictureServer();
        using var downloader = new PictureDownloader(_logger);

        Assert.Equal(_picture, await downloader.DownloadAsync(new Uri(server.Address, "avatar.png"), default));
        Assert.Empty(_logger.Entries);
    }

    [Theory]
    [InlineData("missing.png")]
    [InlineData("huge.png")]
    [InlineData("endless.png")]
    [InlineData("slow.png")]
    [InlineData("trickle.png")]
    public async Task A_failed_too_large_or_slow_download_gives_nothing_and_one_log_line(string path)
    {
        await using var server = await PictureServer();
        // The trickle route sends a byte every 100 ms, so no single wait reaches 500 ms. It fails
        // only if the limit covers the whole download, body included.
        using var downloader = new PictureDownloader(_logger, TimeSpan.FromMilliseconds(500));

        Assert.Null(await downloader.DownloadAsync(new Uri(server.Address, path), default));
        Assert.Single(_logger.Entries);
    }

    /// <summary>
    /// Reading Scheme on a relative Uri throws, so the relative case passes only if that is checked
    /// for or caught.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.org/a.png")]
    [InlineData("relative/picture.png")]
    public async Task Addresses_other_than_http_are_refused_without_a_request(string address)
    {
        using var downloader = new PictureDownloader(_logger);

        Assert.Null(await downloader.DownloadAsync(new Uri(address, UriKind.RelativeOrAbsolute), default));
        Assert.Single(_logger.Entries);
    }
}
