/*
 * Drives SpriteLoader's coroutine frame by frame, with ScriptedDownloader in place of the network
 * so that a test decides when and how a download ends. Load starts the loader's routine inside a
 * CallerRoutine, whose Done flag shows when the wait is over; the outcome is then read from the
 * loader's Sprite, which is null when there is no picture. Dispose destroys the loader and runs a
 * frame, which also empties the static Instance for the next test.
 */
using System.Buffers.Binary;
using System.Collections;
using Quillfray.Engine.Hosting;
using Quillfray.Engine.Services;
using Quillfray.Game.Audio;

namespace Quillfray.Game.Tests.Audio;

public sealed class SpriteLoaderTests : IDisposable
{
    private const string Address = "https://pictures.example/avatar/42.png";
    private readonly HeadlessHost _host = new();
    private readonly ScriptedDownloader _downloader = new();
    private readonly SpriteLoader _loader;

    public SpriteLoaderTests()
    {
        _loader = _host.Runtime.CreateObject("SpriteLoader").AddComponent<SpriteLoader>();
        _loader.Downloader = _downloader;
    }

    public void Dispose()
    {
        _loader.GameObject.Destroy();
        _host.RunFrame();
    }

    [Fact]
    public void A_downloaded_picture_becomes_the_result_after_the_routine_has_waited_for_it()
    {
        var routine = Load(Address);
        // Three frames without an answer show that the routine keeps waiting rather than giving up
        // or finishing with nothing.
        _host.RunFrames(3);
        Assert.False(routine.Done);
        Assert.Equal(new Uri(Address), Assert.Single(_downloader.Requests));

        _downloader.Answer(Png(64, 48));
        _host.RunFrames(2);

        Assert.True(routine.Done);
        Assert.Equal((64, 48), (_loader.Sprite!.Value.Width, _loader.Sprite.Value.Height));
        Assert.True(_loader.Sprite.Value.IsValid);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_or_undecodable_download_leaves_no_picture(bool answerWithGarbage)
    {
        // Puts a picture in place first, so that the null at the end proves the old one was
        // dropped. A texture needs no download and is there without a frame being run.
        _loader.StartCoroutine(_loader.LoadSprite(Texture()));
        Assert.NotNull(_loader.Sprite);

        var routine = Load(Address);
        // Null plays the failed download, and four bytes that form no image play the undecodable
        // one.
        _downloader.Answer(answerWithGarbage ? [1, 2, 3, 4] : null);
        _host.RunFrames(2);

        Assert.True(routine.Done);
        Assert.Null(_loader.Sprite);
    }

    [Fact]
    public void A_downloader_that_throws_leaves_no_picture_and_no_crash()
    {
        // The exception leaves DownloadAsync directly, before there is a task to wait for, so the
        // loader has to guard the call itself and not only the task's result.
        _downloader.ThrowOnStart = true;

        var routine = Load(Address);
        _host.RunFrames(2);

        Assert.True(routine.Done);
        Assert.Null(_loader.Sprite);
    }

    [Fact]
    public void A_download_that_never_answers_is_called_off_after_the_time_out()
    {
        var routine = Load(Address);

        // One second short of the limit the load still waits; two more seconds bring it one second
        // past, where it must end and cancel the token it gave the downloader.
        _host.Step(SpriteLoader.DownloadTimeoutSeconds - 1);
        Assert.False(routine.Done);
        _host.Step(2);

        Assert.True(routine.Done);
        Assert.Null(_loader.Sprite);
        Assert.True(_downloader.LastToken.IsCancellationRequested);
    }

    /// <summary>
    /// Covers two other schemes, text that is no address and an empty string. Each load must end
    /// without reaching the downloader.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://pictures.example/a.png")]
    [InlineData("not an address")]
    [InlineData("")]
    public void An_address_that_is_not_http_is_never_requested(string address)
    {
        var routine = Load(address);
        _host.RunFrame();

        Assert.True(routine.Done);
        Assert.Empty(_downloader.Requests);
        Assert.Null(_loader.Sprite);
    }

    [Fact]
    public void Offline_a_load_ends_at_once_with_no_picture_instead_of_the_previous_one()
    {
        _loader.StartCoroutine(_loader.LoadSprite(Texture()));
        _loader.IsOnline = () => false;

        // No frame is run before the checks, so the load must end in its first step, having
        // already cleared the earlier texture.
        var routine = Load(Address);

        Assert.True(routine.Done);
        Assert.Null(_loader.Sprite);
        Assert.Empty(_downloader.Requests);
    }

    [Fact]
    public void A_texture_is_used_as_it_is_and_anything_else_gives_nothing()
    {
        var texture = Texture();

        _loader.StartCoroutine(_loader.LoadSprite(texture));
        Assert.Equal(texture, _loader.Sprite);

        // A number is neither an address nor a texture, so it clears the picture instead of
        // keeping the previous one.
        _loader.StartCoroutine(_loader.LoadSprite(12345));
        Assert.Null(_loader.Sprite);

        // The texture is loaded again before each null check, otherwise the null could be left
        // over from the step before.
        _loader.StartCoroutine(_loader.LoadSprite(texture));
        _loader.StartCoroutine(_loader.LoadSprite(null));
        Assert.Null(_loader.Sprite);

        _loader.StartCoroutine(_loader.LoadSprite(texture));
        _loader.Clean();
        Assert.Null(_loader.Sprite);
    }

    [Fact]
    public void Destroying_the_loader_calls_off_its_download()
    {
        Load(Address);

        _loader.GameObject.Destroy();
        _host.RunFrame();

        // Until a request starts, LastToken is the default token, which is never cancelled, so
        // this also proves that the download had begun.
        Assert.True(_downloader.LastToken.IsCancellationRequested);
        Assert.Null(SpriteLoader.Instance);
    }

    private TextureHandle Texture()
    {
        Assert.True(_host.Runtime.Textures.TryLoad(Png(8, 8), out var texture));
        return texture;
    }

    /// <summary>Runs the load the way a caller does: inside its own routine, waiting for the loader's.</summary>
    private CallerRoutine Load(object? picture)
    {
        var caller = new CallerRoutine();
        _loader.StartCoroutine(caller.Run(_loader.LoadSprite(picture)));
        return caller;
    }

    /// <summary>
    /// Builds just the start of a PNG: 8 bytes of signature, then a header chunk of 4 + 4 + 13 + 4
    /// bytes, 33 in all. Width sits at byte 16 and height at byte 20, both big-endian. There is no
    /// pixel data, and the headless textures accept that.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    private sealed class CallerRoutine
    {
        public bool Done { get; private set; }

        public IEnumerator Run(IEnumerator load)
        {
            // Yielding the inner routine makes the runtime finish it before resuming here, so Done
            // cannot turn true while the load is running.
            yield return load;
            Done = true;
        }
    }

    private sealed class ScriptedDownloader : IPictureDownloader
    {
        private TaskCompletionSource<byte[]?> _pending = new();

        public List<Uri> Requests { get; } = [];

        public CancellationToken LastToken { get; private set; }

        public bool ThrowOnStart { get; set; }

        public Task<byte[]?> DownloadAsync(Uri address, CancellationToken cancellationToken)
        {
            if (ThrowOnStart)
            {
                throw new HttpRequestException("no route to host");
            }

            Requests.Add(address);
            LastToken = cancellationToken;
            // Each request gets a fresh source, so Answer completes the latest one only.
            // Continuations are kept from running inside Answer, on the test's own call stack.
            _pending = new TaskCompletionSource<byte[]?>(TaskCreationOptions.RunContinuationsAsynchronously);
            return _pending.Task;
        }

        /// <summary>
        /// Call it once for each request and only after the request has started: a second SetResult
        /// on the same source throws, and an early answer goes to a source nobody awaits.
        /// </summary>
        public void Answer(byte[]? bytes) => _pending.SetResult(bytes);
    }
}
