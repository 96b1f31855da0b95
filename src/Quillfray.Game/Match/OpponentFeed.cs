using Quillfray.Game.Core;

namespace Quillfray.Game.Match;

/// <summary>A word the opponent scored, as it reaches the match.</summary>
/// <param name="Word">The word.</param>
/// <param name="Points">What the word scored for the opponent, the opponent's multiplier included.</param>
/// <param name="TotalScore">The opponent's score with this word.</param>
/// <param name="TileIds">
/// The word's path on the board as <see cref="TileIdList"/> text ("2|1|0|"); empty when the opponent traced no path
/// (the bot).
/// </param>
public readonly record struct OpponentWord(string Word, int Points, int TotalScore, string TileIds);

/// <summary>
/// What the opponent does to the match, one feed per match: the room client hands on the other player's words and
/// freezes and their leaving, the bot its own words, and the score keeper, the board and the freeze power-up listen. A failing
/// listener is logged and the others still hear the news, as on the event bus. Main thread only.
/// </summary>
public sealed class OpponentFeed
{
    /// <summary>The opponent scored a word.</summary>
    public event Action<OpponentWord>? WordScored;

    /// <summary>The opponent spent a freeze on the player.</summary>
    public event Action? PlayerFrozen;

    /// <summary>Tells the match the opponent scored <paramref name="word"/>.</summary>
    public void ScoreWord(OpponentWord word) => EventRaiser.Raise(WordScored, word, nameof(WordScored));

    /// <summary>Tells the match the opponent froze the player's board.</summary>
    public void FreezePlayer() => EventRaiser.Raise(PlayerFrozen, nameof(PlayerFrozen));

    /// <summary>The opponent left the match.</summary>
    public event Action? OpponentLeft;

    /// <summary>Tells the match the opponent left it.</summary>
    public void Leave() => EventRaiser.Raise(OpponentLeft, nameof(OpponentLeft));
}
