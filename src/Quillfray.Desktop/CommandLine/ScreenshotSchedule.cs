using System.Globalization;
using Quillfray.Game.App;

namespace Quillfray.Desktop.CommandLine;

/// <summary>
/// When to write screenshots: moments in seconds of game time since the first frame, and named moments of the road
/// ("connect", "tutorial", "home", "waiting", "result", "home-after", the popups "picker", "friends",
/// "social-friends", "request", "duplicate", and "end": the result panel has shown). Parsed
/// from a list such as "connect,home,20,result".
/// </summary>
internal sealed class ScreenshotSchedule
{
    public const string EndMarker = "end";

    /// <summary>Every named moment the list may hold.</summary>
    public static readonly IReadOnlyList<string> NamedMoments = [.. ShellWatcher.Moments, .. ShellWatcher.PopupMoments, .. ShellWatcher.RematchMoments, EndMarker];

    private ScreenshotSchedule(IReadOnlyList<double> seconds, IReadOnlyList<string> moments)
    {
        Seconds = seconds;
        Moments = moments;
    }

    public static ScreenshotSchedule None { get; } = new([], []);

    public static ScreenshotSchedule EndOnly { get; } = new([], [EndMarker]);

    /// <summary>The moments in seconds of game time, ascending and without repeats.</summary>
    public IReadOnlyList<double> Seconds { get; }

    /// <summary>The named moments, in the order given, without repeats.</summary>
    public IReadOnlyList<string> Moments { get; }

    /// <summary>Whether a screenshot is taken when the result panel has shown.</summary>
    public bool AtEnd => Moments.Contains(EndMarker);

    public int Count => Seconds.Count + Moments.Count;

    /// <summary>Parses a comma-separated list; returns null and an error message for bad input.</summary>
    public static ScreenshotSchedule? TryParse(string text, out string error)
    {
        var seconds = new SortedSet<double>();
        var moments = new List<string>();
        foreach (var raw in text.Split(','))
        {
            var item = raw.Trim().ToLowerInvariant();
            if (NamedMoments.Contains(item))
            {
                if (!moments.Contains(item))
                {
                    moments.Add(item);
                }
            }
            else if (double.TryParse(item, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value)
                && double.IsFinite(value) && value <= 86_400)
            {
                seconds.Add(value);
            }
            else
            {
                error = $"'{raw.Trim()}' is not a time: use seconds (0 to 86400, e.g. 2 or 12.5) or a moment ({string.Join(", ", NamedMoments)}), separated by commas";
                return null;
            }
        }
        error = string.Empty;
        return new ScreenshotSchedule([.. seconds], moments);
    }
}
