using System.Globalization;
using Quillfray.Desktop.CommandLine;

namespace Quillfray.Desktop.Rendering;

/// <summary>
/// Decides, frame by frame, which of the scheduled screenshots are due, each once, and names their files:
/// "01-t2s.png", "02-home.png", ..., "04-end.png".
/// </summary>
internal sealed class ScreenshotPlan(ScreenshotSchedule schedule)
{
    private readonly HashSet<string> _momentsTaken = [];
    private int _nextTime;
    private int _taken;

    public bool IsComplete => _nextTime >= schedule.Seconds.Count && _momentsTaken.Count == schedule.Moments.Count;

    /// <summary>The file name of a screenshot due at <paramref name="gameSeconds"/> or at a moment <paramref name="reached"/> says has come, or null; call until null.</summary>
    public string? NextDue(double gameSeconds, Func<string, bool> reached)
    {
        if (_nextTime < schedule.Seconds.Count && gameSeconds >= schedule.Seconds[_nextTime])
        {
            var label = string.Create(CultureInfo.InvariantCulture, $"t{schedule.Seconds[_nextTime]}s");
            _nextTime++;
            return Name(label);
        }
        foreach (var moment in schedule.Moments)
        {
            if (!_momentsTaken.Contains(moment) && reached(moment))
            {
                _momentsTaken.Add(moment);
                return Name(moment);
            }
        }
        return null;
    }

    private string Name(string label) => string.Create(CultureInfo.InvariantCulture, $"{++_taken:00}-{label}.png");
}
