namespace Quillfray.Game.Audio.Synth;

/// <summary>
/// One note: when it starts and how long it is held (seconds), its pitch in hertz (gliding exponentially to
/// <see cref="EndFrequency"/> when that is set), its colour, envelope and loudness, and an optional vibrato.
/// </summary>
internal readonly record struct Tone(
    double Start,
    double Gate,
    double Frequency,
    Timbre Timbre,
    Envelope Envelope,
    float Volume)
{
    public double EndFrequency { get; init; } = Frequency;

    public double VibratoRate { get; init; }

    public double VibratoDepth { get; init; }
}
