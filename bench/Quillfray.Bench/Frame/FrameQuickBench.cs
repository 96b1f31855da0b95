using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Quillfray.Engine.Hosting;
using Quillfray.Engine.Services;
using Quillfray.Engine.UI;
using Quillfray.Game.App;
using Quillfray.Words;

namespace Quillfray.Bench.Frame;

/// <summary>
/// The frame quick bench: a headless practice match against the bot with the scripted player, at 60 frames per
/// second of game time. A first match warms the code up; the second is measured, from one second after play starts
/// to the end of play: the game logic's time per frame, the bytes allocated per frame and the gen-0 collections.
/// Its result screen is measured for five seconds from one second after it shows (the one-off change from play to
/// the result is not a frame's cost). Then the shell's home screen (its next-life countdown running) and waiting
/// room are measured for five seconds each, one row per screen. All of it runs on the portrait canvas and again on
/// the landscape canvas of a 1280 × 800 window; each row names its canvas.
/// </summary>
internal static class FrameQuickBench
{
    private const int FramesPerSecond = 60;
    private const float MatchSeconds = 30f;

    private const int ScreenFrames = FramesPerSecond * 5;

    private static readonly JsonSerializerOptions RowJson = new() { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };

    private static readonly Vector2[] Canvases = [CanvasShape.Portrait, CanvasShape.For(new Vector2(1280f, 800f))];

    public static int Run(TextWriter output)
    {
        var exitCode = 0;
        foreach (var canvas in Canvases)
        {
            exitCode = Math.Max(exitCode, Math.Max(RunMatch(output, canvas), RunScreens(output, canvas)));
        }

        return exitCode;
    }

    private static HeadlessHost NewHost(Vector2 canvas)
    {
        var host = new HeadlessHost(Assets() is { } assets ? new FileResources(assets) : null, rethrowFaults: false);
        host.Runtime.CanvasSize = canvas;
        host.Clock.FrameDelta = 1f / FramesPerSecond;
        return host;
    }

    private static int RunMatch(TextWriter output, Vector2 canvas)
    {
        var host = NewHost(canvas);
        var practice = PracticeMatch.Build(host.Runtime.Scenes.ActiveScene, new PracticeOptions
        {
            Language = BoardLanguage.EN_US,
            MatchTime = MatchSeconds,
            Autoplay = true,
            Seed = 11,
        });

        if (!host.RunUntil(() => practice.Summary is not null, 120, FramesPerSecond))
        {
            Console.Error.WriteLine("The warm-up match did not reach its result.");
            return 1;
        }

        practice.Screen.ActionHome(); // the next practice match
        if (!host.RunUntil(() => practice.Match.Flow.IsPlaying, 30, FramesPerSecond))
        {
            Console.Error.WriteLine("The measured match did not start.");
            return 1;
        }

        host.RunFrames(FramesPerSecond); // the first second of play is not measured

        // The headless audio keeps a record of every sound for tests; room for a whole match keeps the growth of that
        // record, which a real device does not have, out of the measurement.
        host.Audio.Played.Clear();
        host.Audio.Played.Capacity = 4096;
        var measured = Measure(host, () => !practice.Match.Flow.IsPlaying, FramesPerSecond * (int)(MatchSeconds - 2));
        if (!host.RunUntil(() => practice.Summary is not null, 30, FramesPerSecond))
        {
            Console.Error.WriteLine("The measured match did not reach its result.");
            return 1;
        }

        host.RunFrames(FramesPerSecond); // the panel's entry has settled
        var result = Measure(host, () => false, ScreenFrames);
        var summary = practice.Summary!;
        GameTearDown.Run(host);
        Row(output, "match", canvas, measured, summary.PlayerWords, summary.OpponentWords);
        Row(output, "result", canvas, result);
        return 0;
    }

    /// <summary>The shell's home screen and waiting room, each measured for <see cref="ScreenFrames"/> frames.</summary>
    private static int RunScreens(TextWriter output, Vector2 canvas)
    {
        var host = NewHost(canvas);
        Shell? shell = null;
        ShellBuilder.Register(host.Runtime, new BenchAccount(() => host.Clock.Time), new ShellOptions(), built => shell = built);
        host.Runtime.Scenes.LoadNow(ShellBuilder.SplashScene);
        if (!host.RunUntil(() => shell?.Watcher.ReachedAt(ShellWatcher.Home) is not null, 30, FramesPerSecond))
        {
            Console.Error.WriteLine("The home screen never showed.");
            return 1;
        }

        host.RunFrames(FramesPerSecond);
        host.Audio.Played.Clear();
        Row(output, "home", canvas, Measure(host, () => false, ScreenFrames));

        // Measured once the board has been asked for: the room's one-off start is not a frame's cost.
        shell!.Home.StartCompetitive!();
        host.RunFrames(FramesPerSecond * 3);
        var waiting = Measure(host, () => false, ScreenFrames);
        var stillWaiting = shell.Road?.IsWaiting ?? false;
        Row(output, "waiting", canvas, waiting);
        GameTearDown.Run(host); // the next canvas builds the shell afresh
        if (!stillWaiting)
        {
            Console.Error.WriteLine("The waiting room closed while it was measured.");
            return 1;
        }

        return 0;
    }

    /// <summary>One JSON row; the word counts only for a match.</summary>
    private static void Row(TextWriter output, string screen, Vector2 canvas, Measurement measured, int? playerWords = null, int? opponentWords = null) =>
        output.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "frame",
            screen,
            canvas = string.Create(CultureInfo.InvariantCulture, $"{canvas.X:0}x{canvas.Y:0}"),
            p50_us = measured.P50,
            p99_us = measured.P99,
            max_us = measured.Max,
            alloc_bytes_per_frame = measured.AllocatedPerFrame,
            gen0_collections = measured.Collections,
            frames = measured.Frames,
            player_words = playerWords,
            opponent_words = opponentWords,
        }, RowJson));

    /// <summary>Runs frames until <paramref name="done"/> or <paramref name="maxFrames"/>, timing each and counting allocations.</summary>
    private static Measurement Measure(HeadlessHost host, Func<bool> done, int maxFrames)
    {
        var times = new List<double>(maxFrames);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var collectionsBefore = GC.CollectionCount(0);
        while (!done() && times.Count < maxFrames)
        {
            var frameStart = Stopwatch.GetTimestamp();
            host.RunFrame();
            times.Add(Stopwatch.GetElapsedTime(frameStart).TotalMicroseconds);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var collections = GC.CollectionCount(0) - collectionsBefore;
        times.Sort();
        return new Measurement(
            Math.Round(Percentile(times, 0.50), 1),
            Math.Round(Percentile(times, 0.99), 1),
            Math.Round(times.Count == 0 ? 0 : times[^1], 1),
            times.Count == 0 ? 0 : Math.Round((double)allocated / times.Count, 1),
            collections,
            times.Count);
    }

    private sealed record Measurement(double P50, double P99, double Max, double AllocatedPerFrame, int Collections, int Frames);

    private static double Percentile(List<double> sorted, double fraction) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(fraction * sorted.Count) - 1)];

    /// <summary>The repository's assets folder (for the interface texts), or null when the bench runs elsewhere.</summary>
    private static string? Assets()
    {
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            if (File.Exists(Path.Combine(directory.FullName, "Quillfray.slnx")))
            {
                return Path.Combine(directory.FullName, "assets");
            }
        }

        return null;
    }
}
