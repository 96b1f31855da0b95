using System.Globalization;
using Quillfray.Desktop.CommandLine;

namespace Quillfray.Desktop.Rendering;

/// <summary>
/// Decides, frame by frame, which of the scheduled screenshots are due, each once, and names their files:
/// "01-t2s.png", "02-t12s.png", ..., "04-end.png".
/// </summary>
internal sealed class ScreenshotPlan(ScreenshotSchedule schedule)
{
    private int _nextTime;
    private bool _endTaken;
    private int _taken;

    public bool IsComplete => _nextTime >= schedule.Seconds.Count && (_endTaken || !schedule.AtEnd);

    /// <summary>The file name of a screenshot due at <paramref name="gameSeconds"/>, or null; call until null.</summary>
    public string? NextDue(double gameSeconds, bool matchEnded)
    {
        if (_nextTime < schedule.Seconds.Count && gameSeconds >= schedule.Seconds[_nextTime])
        {
            var label = string.Create(CultureInfo.InvariantCulture, $"t{schedule.Seconds[_nextTime]}s");
            _nextTime++;
            return Name(label);
        }
        if (schedule.AtEnd && matchEnded && !_endTaken)
        {
            _endTaken = true;
            return Name(ScreenshotSchedule.EndMarker);
        }
        return null;
    }

    private string Name(string label) => string.Create(CultureInfo.InvariantCulture, $"{++_taken:00}-{label}.png");
}
