using System.Diagnostics;
using System.Text.Json;
using Quillfray.Engine.Hosting;
using Quillfray.Engine.Services;
using Quillfray.Game.App;
using Quillfray.Words;

namespace Quillfray.Bench.Frame;

/// <summary>
/// The frame quick bench: a headless practice match against the bot with the scripted player, at 60 frames per
/// second of game time. A first match warms the code up; the second is measured, from one second after play starts
/// to the end of the match: the game logic's time per frame, the bytes allocated per frame and the gen-0 collections.
/// </summary>
internal static class FrameQuickBench
{
    private const int FramesPerSecond = 60;
    private const float MatchSeconds = 30f;

    public static int Run(TextWriter output)
    {
        var host = new HeadlessHost(Assets() is { } assets ? new FileResources(assets) : null, rethrowFaults: false);
        var practice = PracticeMatch.Build(host.Runtime.Scenes.ActiveScene, new PracticeOptions
        {
            Language = BoardLanguage.EN_US,
            MatchTime = MatchSeconds,
            Autoplay = true,
            Seed = 11,
        });

        host.Clock.FrameDelta = 1f / FramesPerSecond;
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
        var times = new List<double>(FramesPerSecond * (int)MatchSeconds);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var collectionsBefore = GC.CollectionCount(0);
        while (practice.Summary is null && times.Count < FramesPerSecond * 120)
        {
            var frameStart = Stopwatch.GetTimestamp();
            host.RunFrame();
            times.Add(Stopwatch.GetElapsedTime(frameStart).TotalMicroseconds);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var collections = GC.CollectionCount(0) - collectionsBefore;
        times.Sort();
        var summary = practice.Summary;
        output.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "frame",
            p50_us = Math.Round(Percentile(times, 0.50), 1),
            p99_us = Math.Round(Percentile(times, 0.99), 1),
            max_us = Math.Round(times.Count == 0 ? 0 : times[^1], 1),
            alloc_bytes_per_frame = times.Count == 0 ? 0 : Math.Round((double)allocated / times.Count, 1),
            gen0_collections = collections,
            frames = times.Count,
            player_words = summary?.PlayerWords,
            opponent_words = summary?.OpponentWords,
        }));
        return summary is null ? 1 : 0;
    }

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
