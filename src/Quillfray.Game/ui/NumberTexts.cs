using System.Globalization;
using Quillfray.Game.Core;

namespace Quillfray.Game.UI;

/// <summary>
/// The number texts the screen shows again and again (scores, "+points", the clock), each made once and then reused,
/// so a running match does not make new strings for them. Main thread only, like the screen.
/// </summary>
internal static class NumberTexts
{
    private const int CachedScores = 1000;
    private const int CachedSeconds = 3600;

    private static readonly string?[] Scores = new string?[CachedScores];
    private static readonly string?[] Points = new string?[CachedScores];
    private static readonly string?[] Times = new string?[CachedSeconds];

    /// <summary>A score of at least three digits, zero-filled on the left (7 gives "007", 1234 gives "1234").</summary>
    public static string Score(int score) =>
        score is >= 0 and < CachedScores
            ? Scores[score] ??= MakeScore(score)
            : MakeScore(score);

    /// <summary>"+" and the points of a word in their default decimal text ("+12", "+7.5").</summary>
    public static string Plus(float points)
    {
        var whole = (int)points;
        return whole == points && whole is >= 0 and < CachedScores
            ? Points[whole] ??= MakePlus(points)
            : MakePlus(points);
    }

    /// <summary>The time left as minutes and seconds ("01:30"), as <see cref="GenericFunctions.GetNiceTime"/> writes it.</summary>
    public static string Time(double seconds) =>
        seconds is >= 0 and < CachedSeconds
            ? Times[(int)seconds] ??= GenericFunctions.GetNiceTime((int)seconds)
            : GenericFunctions.GetNiceTime(seconds);

    private static string MakeScore(int score) => score.ToString("000", CultureInfo.InvariantCulture);

    private static string MakePlus(float points) => "+" + points.ToString(CultureInfo.InvariantCulture);
}
