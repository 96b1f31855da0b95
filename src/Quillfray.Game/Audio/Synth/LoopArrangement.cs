namespace Quillfray.Game.Audio.Synth;

/// <summary>
/// A music loop laid out in beats and bars over a looping canvas: chords, bass, melody and light percussion are
/// placed by beat, and notes still ringing at the end of the loop carry over into its start.
/// </summary>
internal sealed class LoopArrangement(double beatsPerMinute, int bars, int beatsPerBar = 4)
{
    private readonly double _secondsPerBeat = 60.0 / beatsPerMinute;
    private readonly SampleCanvas _canvas = SampleCanvas.Loop(bars * beatsPerBar * 60.0 / beatsPerMinute);

    public int BeatsPerBar => beatsPerBar;

    /// <summary>Holds the chord's notes for <paramref name="beats"/> beats as a soft pad.</summary>
    public void Pad(double beat, IReadOnlyList<int> notes, double beats, float volume)
    {
        var envelope = new Envelope(0.35, 0.6, 0.7, 0.6);
        foreach (var note in notes)
        {
            _canvas.AddTone(new Tone(Seconds(beat), Seconds(beats) - 0.3, Pitch.Of(note), Timbre.Flute, envelope, volume)
            {
                VibratoRate = 4.5,
                VibratoDepth = 0.0025,
            });
        }
    }

    /// <summary>A plucked bass note.</summary>
    public void Bass(double beat, int note, double beats, float volume) =>
        _canvas.AddTone(new Tone(Seconds(beat), Seconds(beats) * 0.85, Pitch.Of(note), Timbre.Wood, new Envelope(0.008, 0.25, 0.45, 0.08), volume));

    /// <summary>A melody note: a gentle bell-like pluck that rings a little past its length.</summary>
    public void Melody(double beat, int note, double beats, float volume) =>
        _canvas.AddTone(new Tone(Seconds(beat), Seconds(beats) * 0.8, Pitch.Of(note), Timbre.Bell, new Envelope(0.006, 0.35, 0.25, 0.25), volume));

    /// <summary>A short, quiet tick of high noise, like a closed hi-hat.</summary>
    public void Tick(double beat, float volume, uint seed) =>
        _canvas.AddNoise(Seconds(beat), 0.005, Envelope.Struck(0.04, 0.001), volume, 8000, 7000, 1.0, seed);

    /// <summary>The finished loop, levelled to <paramref name="peak"/>.</summary>
    public float[] Render(float peak) => _canvas.Normalised(peak);

    private double Seconds(double beats) => beats * _secondsPerBeat;
}
