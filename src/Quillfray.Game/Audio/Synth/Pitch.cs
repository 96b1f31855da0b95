namespace Quillfray.Game.Audio.Synth;

/// <summary>Note numbers (60 is middle C, 69 is the A of 440 Hz) turned into frequencies of equal temperament.</summary>
internal static class Pitch
{
    public static double Of(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);
}
