using System.Globalization;

namespace Quillfray.Desktop.CommandLine;

/// <summary>
/// When to write screenshots: moments in seconds of game time since the first frame, and optionally
/// "end", the moment the match result panel has shown. Parsed from a list such as "2,12,26,end".
/// </summary>
internal sealed class ScreenshotSchedule
{
    public const string EndMarker = "end";

    private ScreenshotSchedule(IReadOnlyList<double> seconds, bool atEnd)
    {
        Seconds = seconds;
        AtEnd = atEnd;
    }

    public static ScreenshotSchedule None { get; } = new([], false);

    public static ScreenshotSchedule EndOnly { get; } = new([], true);

    /// <summary>The moments in seconds of game time, ascending and without repeats.</summary>
    public IReadOnlyList<double> Seconds { get; }

    /// <summary>Whether a screenshot is taken when the result panel has shown.</summary>
    public bool AtEnd { get; }

    public int Count => Seconds.Count + (AtEnd ? 1 : 0);

    /// <summary>Parses a comma-separated list; returns null and an error message for bad input.</summary>
    public static ScreenshotSchedule? TryParse(string text, out string error)
    {
        var seconds = new SortedSet<double>();
        var atEnd = false;
        foreach (var raw in text.Split(','))
        {
            var item = raw.Trim();
            if (item.Equals(EndMarker, StringComparison.OrdinalIgnoreCase))
            {
                atEnd = true;
            }
            else if (double.TryParse(item, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value)
                && double.IsFinite(value) && value <= 86_400)
            {
                seconds.Add(value);
            }
            else
            {
                error = $"'{item}' is not a time: use seconds (0 to 86400, e.g. 2 or 12.5) or \"end\", separated by commas";
                return null;
            }
        }
        error = string.Empty;
        return new ScreenshotSchedule([.. seconds], atEnd);
    }
}
