using System.Collections;
using Quillfray.Engine.Core;
using Quillfray.Engine.Services;
using Quillfray.Engine.Timing;
using Quillfray.Game.Core;

namespace Quillfray.Game.Audio;

/// <summary>
/// Turns a picture address or a ready texture into a displayable picture, over several frames without blocking.
/// Callers run <see cref="LoadSprite"/> as a routine (yield it), then read <see cref="Sprite"/>: null when no picture
/// could be made (offline, a bad address, a failed download, bytes that are no picture), which callers test for.
/// Loads are not queued; callers run them one at a time. One instance for the whole run.
/// </summary>
public sealed class SpriteLoader : Behaviour
{
    /// <summary>Seconds of real time a download may take before it is given up.</summary>
    public const double DownloadTimeoutSeconds = 15;

    private static SpriteLoader? _instance;
    private CancellationTokenSource? _www;

    /// <summary>The single instance, or null before one has woken.</summary>
    public static SpriteLoader? Instance => _instance;

    /// <summary>The last picture produced, or null.</summary>
    public TextureHandle? Sprite { get; private set; }

    /// <summary>Fetches picture bytes; the host sets it at start-up (no downloads until then).</summary>
    public IPictureDownloader Downloader { get; set; } = new NoPictureDownloads();

    /// <summary>Whether the device is online; the connectivity monitor sets it (online until then).</summary>
    public Func<bool> IsOnline { get; set; } = static () => true;

    /// <summary>
    /// The routine that produces <see cref="Sprite"/> from <paramref name="image"/>: an address text is downloaded and
    /// decoded; a texture is used as it is; anything else, null included, produces nothing.
    /// </summary>
    public IEnumerator LoadSprite(object? image)
    {
        Sprite = null;
        if (!IsOnline())
        {
            yield break;
        }

        switch (image)
        {
            case string address:
                yield return Download(address);
                break;
            case TextureHandle texture when texture.IsValid:
                Sprite = texture;
                break;
        }
    }

    /// <summary>Forgets the last picture.</summary>
    public void Clean() => Sprite = null;

    protected override void Awake() => SingleInstance.Claim(ref _instance, this);

    protected override void OnDestroy()
    {
        if (SingleInstance.Release(ref _instance, this))
        {
            _www?.Cancel();
        }
    }

    private IEnumerator Download(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            GameLog.Warning("A picture address that is not http or https was ignored.");
            yield break;
        }

        var www = new CancellationTokenSource();
        _www = www;
        byte[]? bytes;
        try
        {
            var download = Start(uri, www.Token);
            var deadline = Time.RealtimeSinceStartup + DownloadTimeoutSeconds;
            yield return new WaitUntil(() => download.IsCompleted || Time.RealtimeSinceStartup >= deadline);

            // Read only once the task has finished, so this never blocks.
            bytes = download.IsCompletedSuccessfully ? download.GetAwaiter().GetResult() : null;
        }
        finally
        {
            // Runs also when the routine is stopped: a download still under way is called off.
            _www = null;
            www.Cancel();
            www.Dispose();
        }

        if (bytes is { Length: > 0 } && Textures.TryLoad(bytes, out var texture))
        {
            Sprite = texture;
        }
        else
        {
            GameLog.Warning("A picture could not be downloaded or decoded: " + uri.Host);
        }
    }

    private Task<byte[]?> Start(Uri uri, CancellationToken token)
    {
        try
        {
            return Downloader.DownloadAsync(uri, token);
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            GameLog.Error(exception, "The picture download could not start.");
            return Task.FromResult<byte[]?>(null);
        }
    }
}
