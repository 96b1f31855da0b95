namespace Quillfray.Game.Audio.Synth;

/// <summary>
/// A state-variable band-pass filter in its trapezoidal form, which stays stable for any centre frequency below the
/// Nyquist limit, so the centre can move on every sample.
/// </summary>
internal sealed class BandPassFilter(double resonance)
{
    private readonly double _damping = 1 / Math.Max(resonance, 0.1);
    private double _state1;
    private double _state2;
    private double _a1;
    private double _a2;
    private double _a3;

    /// <summary>Moves the centre of the pass band; the filter keeps its state, so the sweep stays smooth.</summary>
    public void Tune(double centreHz)
    {
        var g = Math.Tan(Math.PI * Math.Min(centreHz, SampleCanvas.SampleRate * 0.45) / SampleCanvas.SampleRate);
        _a1 = 1 / (1 + (g * (g + _damping)));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public float Process(float input)
    {
        var v3 = input - _state2;
        var band = (_a1 * _state1) + (_a2 * v3);
        var low = _state2 + (_a2 * _state1) + (_a3 * v3);
        _state1 = (2 * band) - _state1;
        _state2 = (2 * low) - _state2;
        return (float)band;
    }
}
