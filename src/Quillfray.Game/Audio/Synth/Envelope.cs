namespace Quillfray.Game.Audio.Synth;

/// <summary>
/// Attack, decay, sustain and release of a sound, in seconds (sustain is a level from 0 to 1). The gate is the time
/// the note is held; the release starts there from whatever level the note had reached, so a short note never clicks.
/// </summary>
internal readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>
    /// A plucked or struck sound: a quick attack, then a fall to silence over <paramref name="ring"/> seconds, which
    /// carries on after a short gate is let go, as a struck string rings on after the hammer.
    /// </summary>
    public static Envelope Struck(double ring, double attack = 0.003) => new(attack, ring, 0, ring);

    /// <summary>The whole length of a note held for <paramref name="gate"/> seconds, release included.</summary>
    public double Length(double gate) => gate + Release;

    /// <summary>The level at <paramref name="time"/> seconds after the note began.</summary>
    public double Level(double time, double gate)
    {
        if (time < 0)
        {
            return 0;
        }

        if (time < gate)
        {
            return HeldLevel(time);
        }

        var released = (time - gate) / Math.Max(Release, 1e-6);
        if (released >= 1)
        {
            return 0;
        }

        var fall = 1 - released;
        return HeldLevel(gate) * fall * fall;
    }

    private double HeldLevel(double time)
    {
        if (time < Attack)
        {
            return time / Attack;
        }

        var decayed = (time - Attack) / Math.Max(Decay, 1e-6);
        if (decayed >= 1)
        {
            return Sustain;
        }

        var remaining = 1 - decayed;
        return Sustain + ((1 - Sustain) * remaining * remaining);
    }
}
