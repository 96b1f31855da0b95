namespace Quillfray.Game.Audio.Synth;

/// <summary>The colour of a tone: the relative strength of each harmonic, the fundamental first.</summary>
internal sealed record Timbre(float[] Harmonics)
{
    /// <summary>A pure, soft tone.</summary>
    public static readonly Timbre Sine = new([1f]);

    /// <summary>A round tone with a little body, for ticks and pads.</summary>
    public static readonly Timbre Flute = new([1f, 0.25f, 0.08f]);

    /// <summary>A bright, glassy tone for chimes and chords.</summary>
    public static readonly Timbre Bell = new([1f, 0.45f, 0.3f, 0.12f, 0.08f]);

    /// <summary>A warm, reedy tone for fanfares.</summary>
    public static readonly Timbre Brass = new([1f, 0.6f, 0.45f, 0.3f, 0.2f, 0.12f, 0.07f]);

    /// <summary>A dull, buzzing tone: a sawtooth with its upper harmonics rolled off.</summary>
    public static readonly Timbre Buzz = new(
        [1f, 0.36f, 0.19f, 0.125f, 0.09f, 0.068f, 0.054f, 0.044f, 0.037f, 0.031f, 0.027f, 0.024f]);

    /// <summary>A hollow, woody tone for bass lines.</summary>
    public static readonly Timbre Wood = new([1f, 0.05f, 0.33f, 0.03f, 0.12f]);
}
