namespace Quillfray.Game.Match;

/// <summary>Sound effects and interface texts as the match asks for them: effects by name, texts by localisation key.</summary>
internal interface IMatchFeedback
{
    /// <summary>Plays an effect at normal pitch (silent while effects are switched off).</summary>
    void Play(string effect);

    /// <summary>Plays an effect with a pitch step (the letter sound rises with the path).</summary>
    void Play(string effect, int pitchIntensity);

    /// <summary>The text of a localisation key.</summary>
    string GetText(string key);
}

/// <summary>Where the match finds its sounds and texts.</summary>
internal static class MatchFeedback
{
    /// <summary>The feedback the match uses now.</summary>
    public static IMatchFeedback Current { get; set; } = new SilentFeedback();

    private sealed class SilentFeedback : IMatchFeedback
    {
        public void Play(string effect)
        {
        }

        public void Play(string effect, int pitchIntensity)
        {
        }

        public string GetText(string key) => key;
    }
}
