namespace Quillfray.Game.Audio.Synth;

/// <summary>A sound made by the game's synthesiser: its name, mono samples from −1 to 1, their rate, and whether it loops.</summary>
public sealed record SynthesisedSound(string Name, float[] Samples, int SampleRate, bool Loops)
{
    /// <summary>The length in seconds.</summary>
    public double Seconds => (double)Samples.Length / SampleRate;
}
