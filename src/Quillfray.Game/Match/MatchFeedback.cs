using Quillfray.Game.Audio;
using Quillfray.Game.Localisation;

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

/// <summary>Where the match finds its sounds and texts: the sound manager and the localisation table, or a test's fake.</summary>
internal static class MatchFeedback
{
    /// <summary>The feedback the match uses now.</summary>
    public static IMatchFeedback Current { get; set; } = new GameFeedback();

    private sealed class GameFeedback : IMatchFeedback
    {
        public void Play(string effect) => SoundManager.Instance?.Play(effect);

        public void Play(string effect, int pitchIntensity) => SoundManager.Instance?.Play(effect, pitchIntensity);

        public string GetText(string key) => Language.GetText(key);
    }
}
