namespace Quillfray.Game.Audio.Synth;

/// <summary>
/// A sine wave sampled once into a table and read with linear interpolation. Phases are 32-bit fractions of a
/// cycle, so they wrap by themselves and a harmonic's phase is a plain multiple: fast and identical on every run.
/// </summary>
internal static class SineTable
{
    private const int IndexBits = 12;
    private const int FractionBits = 32 - IndexBits;
    private const float FractionScale = 1f / (1 << FractionBits);
    private static readonly float[] _table = Build();

    /// <summary>The phase step of <paramref name="frequency"/> hertz at the canvas sample rate.</summary>
    public static uint Step(double frequency) => (uint)(long)(frequency / SampleCanvas.SampleRate * 4294967296.0);

    /// <summary>The sine of a phase given as a 32-bit fraction of a cycle.</summary>
    public static float At(uint phase)
    {
        var index = (int)(phase >> FractionBits);
        var fraction = (phase & ((1u << FractionBits) - 1)) * FractionScale;
        return _table[index] + ((_table[index + 1] - _table[index]) * fraction);
    }

    /// <summary>The sine of a phase given in cycles (only its fractional part counts).</summary>
    public static float At(double cycles) => At((uint)(long)((cycles - Math.Floor(cycles)) * 4294967296.0));

    private static float[] Build()
    {
        const int size = 1 << IndexBits;
        var table = new float[size + 1];
        for (var i = 0; i <= size; i++)
        {
            table[i] = (float)Math.Sin(2 * Math.PI * i / size);
        }

        return table;
    }
}
