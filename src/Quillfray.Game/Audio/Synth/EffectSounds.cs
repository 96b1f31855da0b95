namespace Quillfray.Game.Audio.Synth;

/// <summary>
/// The game's short sound effects, each built from a few tones and noise bursts. All are one-shot, 44.1 kHz mono,
/// start and end in silence, and are the same on every run.
/// </summary>
internal static class EffectSounds
{
    // Effects are levelled to one loudness, so that a buzz and a chime seem equally strong; the tap and the letter
    // tick come often and stay a little softer.
    private const float EffectLoudness = 0.24f;
    private const float TickLoudness = 0.17f;
    private const float EffectCeiling = 0.9f;

    /// <summary>A soft, round pop that falls in pitch: the press of any button.</summary>
    public static float[] TapButton()
    {
        var canvas = SampleCanvas.OneShot(0.1);
        canvas.AddTone(new Tone(0, 0.005, 1100, Timbre.Sine, Envelope.Struck(0.06, 0.002), 1f) { EndFrequency = 620 });
        canvas.AddNoise(0, 0.002, Envelope.Struck(0.008, 0.001), 0.25f, 3000, 3000, 1.2, seed: 11);
        return canvas.Levelled(TickLoudness, EffectCeiling);
    }

    /// <summary>A short wooden tick; the player raises its pitch with every letter of the path.</summary>
    public static float[] LetterFX()
    {
        var canvas = SampleCanvas.OneShot(0.12);
        canvas.AddTone(new Tone(0, 0.004, Pitch.Of(74), Timbre.Flute, Envelope.Struck(0.09, 0.002), 1f));
        canvas.AddTone(new Tone(0, 0.002, Pitch.Of(86), Timbre.Sine, Envelope.Struck(0.035, 0.001), 0.2f));
        return canvas.Levelled(TickLoudness, EffectCeiling);
    }

    /// <summary>A bright rising major arpeggio ringing into a chord, topped by a high sparkle: a word that scores.</summary>
    public static float[] WordMadeFX()
    {
        var canvas = SampleCanvas.OneShot(0.65);
        AddRun(canvas, [72, 76, 79], 0, 0.045, 0.01, Timbre.Bell, Envelope.Struck(0.45), 0.8f);
        canvas.AddTone(new Tone(0.135, 0.01, Pitch.Of(84), Timbre.Bell, Envelope.Struck(0.38), 0.45f));
        return canvas.Levelled(EffectLoudness, EffectCeiling);
    }

    /// <summary>Two low, dull buzzes falling a step: a word that does not count.</summary>
    public static float[] BadWordFX()
    {
        var canvas = SampleCanvas.OneShot(0.45);
        var envelope = new Envelope(0.01, 0.06, 0.7, 0.05);
        AddBuzz(canvas, 0, 0.13, Pitch.Of(45), envelope);
        AddBuzz(canvas, 0.19, 0.18, Pitch.Of(43), envelope);
        return canvas.Levelled(EffectLoudness, EffectCeiling);
    }

    /// <summary>An airy swish that sweeps upwards with crystal chimes over it: the board freezes.</summary>
    public static float[] FreezeFX()
    {
        var canvas = SampleCanvas.OneShot(1.05);
        canvas.AddNoise(0, 0.55, new Envelope(0.22, 0.3, 0.35, 0.45), 1f, 1200, 7500, 2.2, seed: 23);
        AddRun(canvas, [100, 95, 103, 98, 107, 100], 0.08, 0.075, 0.005, Timbre.Sine, Envelope.Struck(0.32), 0.18f);

        return canvas.Levelled(EffectLoudness, EffectCeiling);
    }

    /// <summary>A quickening flutter of paper-like clicks over a rising glide: the tiles change places.</summary>
    public static float[] ShuffleFX()
    {
        var canvas = SampleCanvas.OneShot(0.6);
        var start = 0.0;
        for (var i = 0; i < 8; i++)
        {
            canvas.AddNoise(start, 0.012, Envelope.Struck(0.035, 0.002), 1.3f, 2600, 1700, 1.6, seed: (uint)(31 + i));
            start += 0.07 - (i * 0.005);
        }

        canvas.AddTone(new Tone(0, 0.35, 330, Timbre.Wood, new Envelope(0.05, 0.2, 0.6, 0.15), 0.15f) { EndFrequency = 660 });
        return canvas.Levelled(EffectLoudness, EffectCeiling);
    }

    /// <summary>A bright brass fanfare climbing to a held major chord: the match is won.</summary>
    public static float[] WinFX()
    {
        var canvas = SampleCanvas.OneShot(1.75);
        var fanfare = new Envelope(0.012, 0.06, 0.75, 0.06);
        AddRun(canvas, [67, 72, 76], 0, 0.12, 0.09, Timbre.Brass, fanfare, 0.9f);

        canvas.AddTone(new Tone(0.36, 0.14, Pitch.Of(79), Timbre.Brass, fanfare, 0.9f));
        var held = new Envelope(0.02, 0.25, 0.65, 0.4);
        foreach (var note in (int[])[72, 76, 79, 84])
        {
            canvas.AddTone(new Tone(0.55, 0.75, Pitch.Of(note), Timbre.Brass, held, 0.35f) { VibratoRate = 5.5, VibratoDepth = 0.004 });
        }

        canvas.AddTone(new Tone(0.55, 0.01, Pitch.Of(96), Timbre.Bell, Envelope.Struck(0.6), 0.25f));
        return canvas.Levelled(EffectLoudness, EffectCeiling);
    }

    /// <summary>A slow, muted motif sliding down by half steps to a wavering low note: the match is lost.</summary>
    public static float[] LooseFX()
    {
        var canvas = SampleCanvas.OneShot(1.85);
        AddRun(canvas, [67, 66, 65], 0, 0.32, 0.26, Timbre.Flute, new Envelope(0.03, 0.1, 0.8, 0.12), 0.7f);

        canvas.AddTone(new Tone(0.96, 0.6, Pitch.Of(64), Timbre.Flute, new Envelope(0.03, 0.2, 0.8, 0.25), 0.7f)
        {
            EndFrequency = Pitch.Of(64) * 0.97,
            VibratoRate = 6,
            VibratoDepth = 0.012,
        });
        return canvas.Levelled(EffectLoudness, EffectCeiling);
    }

    /// <summary>Plays <paramref name="notes"/> one after another, <paramref name="spacing"/> seconds apart, all alike.</summary>
    private static void AddRun(SampleCanvas canvas, int[] notes, double start, double spacing, double gate, Timbre timbre, Envelope envelope, float volume)
    {
        for (var i = 0; i < notes.Length; i++)
        {
            canvas.AddTone(new Tone(start + (i * spacing), gate, Pitch.Of(notes[i]), timbre, envelope, volume));
        }
    }

    private static void AddBuzz(SampleCanvas canvas, double start, double gate, double frequency, Envelope envelope)
    {
        // Two voices a little apart beat against each other, which makes the buzz sound rough rather than musical.
        canvas.AddTone(new Tone(start, gate, frequency, Timbre.Buzz, envelope, 0.6f) { EndFrequency = frequency * 0.94 });
        canvas.AddTone(new Tone(start, gate, frequency * 1.06, Timbre.Buzz, envelope, 0.45f) { EndFrequency = frequency * 0.99 });
    }
}
