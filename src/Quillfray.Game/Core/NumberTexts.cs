using System.Globalization;

namespace Quillfray.Game.Core;

/// <summary>
/// The number texts the match shows again and again (scores, "+points", "10 pts", the clock, the freeze charge
/// "37/50"), all made together the first time one is asked for (the match screen asks before play starts) and then
/// reused, so a running match makes no new strings for them. Numbers outside the tables are made each time. Main
/// thread only, like the screen.
/// </summary>
internal static class NumberTexts
{
    private const int CachedNumbers = 1000;
    private const int CachedSeconds = 3600;

    private static readonly string[] ScoreTexts = Table(CachedNumbers, n => n.ToString("000", CultureInfo.InvariantCulture));
    private static readonly string[] PlusTexts = Table(CachedNumbers, n => "+" + Decimal(n));
    private static readonly string[] WholeTexts = Table(CachedNumbers, Decimal);
    private static readonly string[] TimesTexts = Table(CachedNumbers, n => "x" + Decimal(n));
    private static readonly string[] ClockTexts = Table(CachedSeconds, n => GenericFunctions.GetNiceTime(n));
    private static readonly SuffixTable<int> ChargeTexts = new();
    private static readonly SuffixTable<string> UnitTexts = new();

    /// <summary>A score of at least three digits, zero-filled on the left (7 gives "007", 1234 gives "1234").</summary>
    public static string Score(int score) =>
        score is >= 0 and < CachedNumbers ? ScoreTexts[score] : score.ToString("000", CultureInfo.InvariantCulture);

    /// <summary>"+" and the points of a word in their default decimal text ("+12", "+7.5").</summary>
    public static string Plus(float points) => IsCached(points, CachedNumbers) ? PlusTexts[(int)points] : "+" + Decimal(points);

    /// <summary>The points of a word in their default decimal text followed by a unit (" pts": "10 pts", "7.5 pts").</summary>
    public static string WithUnit(float points, string unit) =>
        IsCached(points, CachedNumbers) ? WithUnit((int)points, unit) : Decimal(points) + unit;

    /// <summary>A number in its default decimal text ("7", "12").</summary>
    public static string Whole(int value) => value is >= 0 and < CachedNumbers ? WholeTexts[value] : Decimal(value);

    /// <summary>"x" and a count ("x1", "x2"): uses left, the multiplier.</summary>
    public static string Times(int count) => count is >= 0 and < CachedNumbers ? TimesTexts[count] : "x" + Decimal(count);

    /// <summary>The time left as minutes and seconds ("01:30"), as <see cref="GenericFunctions.GetNiceTime"/> writes it.</summary>
    public static string Time(double seconds) =>
        seconds is >= 0 and < CachedSeconds ? ClockTexts[(int)seconds] : GenericFunctions.GetNiceTime(seconds);

    /// <summary>
    /// A charge towards a goal, "37/50". The texts of one goal are made together the first time it is asked for
    /// (when the match starts), so charging up during play makes none.
    /// </summary>
    public static string Charge(float count, int goal)
    {
        if (goal is < 0 or >= CachedNumbers || !IsCached(count, CachedNumbers))
        {
            return Decimal(count) + "/" + Decimal(goal);
        }

        if (!ChargeTexts.IsFor(goal))
        {
            ChargeTexts.Fill(goal, "/" + Decimal(goal));
        }

        return ChargeTexts[(int)count];
    }

    /// <summary>
    /// Points followed by a unit, "24 pts" for <paramref name="unit"/> " pts". The texts of one unit are made together
    /// the first time it is asked for (ask when the match starts), so the result screen makes none.
    /// </summary>
    public static string WithUnit(int points, string unit)
    {
        ArgumentNullException.ThrowIfNull(unit);
        if (points is < 0 or >= CachedNumbers)
        {
            return Decimal(points) + unit;
        }

        if (!UnitTexts.IsFor(unit))
        {
            UnitTexts.Fill(unit, unit);
        }

        return UnitTexts[points];
    }

    private static bool IsCached(float value, int count) => value >= 0 && value < count && value == (int)value;

    private static string[] Table(int count, Func<int, string> make)
    {
        var table = new string[count];
        for (var n = 0; n < count; n++)
        {
            table[n] = make(n);
        }

        return table;
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The numbers 0 to 999 followed by one suffix, for the key the suffix was made from.</summary>
    private sealed class SuffixTable<TKey>
    {
        private string[] _texts = [];
        private TKey? _key;
        private bool _filled;

        public string this[int number] => _texts[number];

        public bool IsFor(TKey key) => _filled && EqualityComparer<TKey>.Default.Equals(_key, key);

        public void Fill(TKey key, string suffix)
        {
            _texts = Table(CachedNumbers, n => Decimal(n) + suffix);
            _key = key;
            _filled = true;
        }
    }

    private static string Decimal(float value) => value.ToString(CultureInfo.InvariantCulture);
}
