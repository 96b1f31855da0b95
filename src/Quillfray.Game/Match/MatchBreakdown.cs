namespace Quillfray.Game.Match;

/// <summary>The groups of the after-match breakdown, in the order they are shown.</summary>
public enum BreakdownGroup
{
    /// <summary>Words both players found; the first finder is marked.</summary>
    Both = 0,

    /// <summary>Words only the player found.</summary>
    OnlyPlayer = 1,

    /// <summary>Words only the opponent found.</summary>
    OnlyOpponent = 2,

    /// <summary>Words of the board's list nobody found.</summary>
    Nobody = 3,

    /// <summary>Words the player traced that the board's list refused, which the player may suggest.</summary>
    Tried = 4,
}

/// <summary>
/// One word of the breakdown: its group, its points (what its first finder scored, the board's points for a word
/// nobody found, 0 for a refused word), who found it first (null for nobody) and the tile-id list of the path it was found on (empty when
/// unknown).
/// </summary>
public sealed record BreakdownWord(string Word, BreakdownGroup Group, int Points, WordOwner? FirstFinder, string TileIds);

/// <summary>
/// What the board held and who found what: every word of the board's list in its group, the best possible word, the
/// board's total and the share of it each player's score reached. Each group lists longer words first, then
/// higher-scoring ones, then in alphabetical order.
/// </summary>
public sealed class MatchBreakdown
{
    private readonly Dictionary<BreakdownGroup, List<BreakdownWord>> _groups = [];

    private MatchBreakdown()
    {
        foreach (var group in Enum.GetValues<BreakdownGroup>())
        {
            _groups[group] = [];
        }
    }

    /// <summary>The highest-scoring word of the board's list (the longest of equals), or empty for an empty list.</summary>
    public string BestPossibleWord { get; private set; } = string.Empty;

    /// <summary>The board's points of <see cref="BestPossibleWord"/>.</summary>
    public int BestPossiblePoints { get; private set; }

    /// <summary>The board's points of every word of its list, added up.</summary>
    public int BoardTotal { get; private set; }

    /// <summary>The player's score as a whole percentage of <see cref="BoardTotal"/> (at most 100).</summary>
    public int PlayerShare { get; private set; }

    /// <summary>The opponent's score as a whole percentage of <see cref="BoardTotal"/> (at most 100).</summary>
    public int OpponentShare { get; private set; }

    /// <summary>The words of <paramref name="group"/>, in display order.</summary>
    public IReadOnlyList<BreakdownWord> this[BreakdownGroup group] => _groups[group];

    /// <summary>
    /// Sorts <paramref name="boardWords"/> into the groups by <paramref name="found"/> (the match's scored words; a word
    /// scored twice by one side counts once, at its first time). <paramref name="pointsOf"/> gives a word's points on
    /// the board; a scored word that is not in the board's list is still listed with its finder. The player's
    /// <paramref name="refused"/> words are listed as tried unless they are listed already.
    /// </summary>
    public static MatchBreakdown Build(
        IReadOnlyList<string> boardWords,
        IReadOnlyList<TimelineWord> found,
        IReadOnlyList<string> refused,
        Func<string, int> pointsOf,
        int playerScore,
        int opponentScore)
    {
        ArgumentNullException.ThrowIfNull(refused);
        ArgumentNullException.ThrowIfNull(boardWords);
        ArgumentNullException.ThrowIfNull(found);
        ArgumentNullException.ThrowIfNull(pointsOf);
        var breakdown = new MatchBreakdown();
        var firstByPlayer = FirstOf(found, WordOwner.Player);
        var firstByOpponent = FirstOf(found, WordOwner.Opponent);
        var onBoard = new HashSet<string>(boardWords, StringComparer.Ordinal);
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var word in boardWords.Concat(firstByPlayer.Keys).Concat(firstByOpponent.Keys))
        {
            if (!listed.Add(word))
            {
                continue;
            }

            var boardPoints = pointsOf(word);
            if (onBoard.Contains(word))
            {
                breakdown.BoardTotal += boardPoints;
                if (boardPoints > breakdown.BestPossiblePoints
                    || (boardPoints == breakdown.BestPossiblePoints && word.Length > breakdown.BestPossibleWord.Length))
                {
                    breakdown.BestPossibleWord = word;
                    breakdown.BestPossiblePoints = boardPoints;
                }
            }

            breakdown._groups[GroupOf(word, firstByPlayer, firstByOpponent, boardPoints, out var entry)].Add(entry);
        }

        foreach (var word in refused)
        {
            if (listed.Add(word))
            {
                breakdown._groups[BreakdownGroup.Tried].Add(new BreakdownWord(word, BreakdownGroup.Tried, 0, null, string.Empty));
            }
        }

        foreach (var list in breakdown._groups.Values)
        {
            list.Sort(static (a, b) =>
                a.Word.Length != b.Word.Length ? b.Word.Length.CompareTo(a.Word.Length)
                : a.Points != b.Points ? b.Points.CompareTo(a.Points)
                : string.CompareOrdinal(a.Word, b.Word));
        }

        breakdown.PlayerShare = Share(playerScore, breakdown.BoardTotal);
        breakdown.OpponentShare = Share(opponentScore, breakdown.BoardTotal);
        return breakdown;
    }

    private static BreakdownGroup GroupOf(
        string word, Dictionary<string, TimelineWord> byPlayer, Dictionary<string, TimelineWord> byOpponent, int boardPoints, out BreakdownWord entry)
    {
        var player = byPlayer.TryGetValue(word, out var p) ? p : (TimelineWord?)null;
        var opponent = byOpponent.TryGetValue(word, out var o) ? o : (TimelineWord?)null;
        if (player is { } mine && opponent is { } theirs)
        {
            var first = theirs.At < mine.At ? theirs : mine; // the player's own on equal times: it was scored here first
            entry = new BreakdownWord(word, BreakdownGroup.Both, first.Points, first.Finder, first.TileIds);
            return BreakdownGroup.Both;
        }

        if ((player ?? opponent) is { } only)
        {
            var group = only.Finder == WordOwner.Player ? BreakdownGroup.OnlyPlayer : BreakdownGroup.OnlyOpponent;
            entry = new BreakdownWord(word, group, only.Points, only.Finder, only.TileIds);
            return group;
        }

        entry = new BreakdownWord(word, BreakdownGroup.Nobody, boardPoints, null, string.Empty);
        return BreakdownGroup.Nobody;
    }

    private static Dictionary<string, TimelineWord> FirstOf(IReadOnlyList<TimelineWord> found, WordOwner finder)
    {
        var first = new Dictionary<string, TimelineWord>(StringComparer.Ordinal);
        foreach (var word in found)
        {
            if (word.Finder == finder)
            {
                first.TryAdd(word.Word, word);
            }
        }

        return first;
    }

    private static int Share(int score, int total) => total <= 0 ? 0 : (int)Math.Min(100, Math.Round(100.0 * Math.Max(0, score) / total));
}
