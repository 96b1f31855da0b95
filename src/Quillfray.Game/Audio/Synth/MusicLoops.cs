namespace Quillfray.Game.Audio.Synth;

/// <summary>The two background loops: a calm one for the menus and a livelier one for matches.</summary>
internal static class MusicLoops
{
    private const float MusicPeak = 0.7f;

    /// <summary>Eight relaxed bars at 96 beats a minute over C, A minor, F and G, with a singing melody.</summary>
    public static float[] UIMusic()
    {
        var loop = new LoopArrangement(beatsPerMinute: 96, bars: 8);
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62], [60, 64, 67], [57, 60, 64], [50, 53, 57], [55, 59, 62]];
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var beat = bar * loop.BeatsPerBar;
            loop.Pad(beat, chords[bar], loop.BeatsPerBar, 0.16f);
            loop.Bass(beat, chords[bar][0] - 24, 2, 0.35f);
            loop.Bass(beat + 2, chords[bar][0] - 12, 2, 0.22f);
        }

        // (beat, note, length in beats)
        (double Beat, int Note, double Beats)[] melody =
        [
            (0, 76, 1), (1, 79, 1), (2, 84, 2),
            (4, 81, 1), (5, 79, 1), (6, 76, 2),
            (8, 77, 1), (9, 81, 1), (10, 84, 1), (11, 81, 1),
            (12, 79, 2), (14, 74, 1.5),
            (16, 76, 1), (17, 79, 1), (18, 84, 1), (19, 88, 1),
            (20, 86, 1), (21, 84, 1), (22, 81, 2),
            (24, 77, 1), (25, 81, 1), (26, 86, 1), (27, 84, 1),
            (28, 83, 2), (30, 79, 2),
        ];
        foreach (var (beat, note, beats) in melody)
        {
            loop.Melody(beat, note, beats, 0.22f);
        }

        return loop.Render(MusicPeak);
    }

    /// <summary>Eight driving bars at 120 beats a minute in A minor: pulsing bass, arpeggios, ticks and a short lead.</summary>
    public static float[] GameplayMusic()
    {
        var loop = new LoopArrangement(beatsPerMinute: 120, bars: 8);
        int[][] chords = [[57, 60, 64], [53, 57, 60], [60, 64, 67], [55, 59, 62], [57, 60, 64], [53, 57, 60], [55, 59, 62], [52, 56, 59]];
        int[] arpeggioOrder = [0, 1, 2, 1, 0, 1, 2, 1];
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var beat = bar * loop.BeatsPerBar;
            loop.Pad(beat, chords[bar], loop.BeatsPerBar, 0.08f);
            for (var eighth = 0; eighth < 8; eighth++)
            {
                var at = beat + (eighth * 0.5);
                loop.Bass(at, chords[bar][0] - 24, 0.5, eighth % 2 == 0 ? 0.3f : 0.2f);
                loop.Melody(at, chords[bar][arpeggioOrder[eighth]] + 12, 0.5, 0.09f);
                loop.Tick(at + 0.25, eighth % 2 == 0 ? 0.05f : 0.035f, seed: (uint)((bar * 8) + eighth + 101));
            }
        }

        (double Beat, int Note, double Beats)[] lead =
        [
            (16, 76, 1), (17, 74, 0.5), (17.5, 72, 0.5), (18, 69, 2),
            (20, 72, 1), (21, 74, 1), (22, 77, 2),
            (24, 79, 1), (25, 77, 0.5), (25.5, 76, 0.5), (26, 74, 2),
            (28, 71, 1), (29, 74, 1), (30, 76, 2),
        ];
        foreach (var (beat, note, beats) in lead)
        {
            loop.Melody(beat, note + 12, beats, 0.16f);
        }

        return loop.Render(MusicPeak);
    }
}
