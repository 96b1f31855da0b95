using Quillfray.Engine.Timing;
using Quillfray.Game.Core;
using Quillfray.Game.Match;

namespace Quillfray.Game.App;

/// <summary>
/// The services of a practice match: friendly, no room, nothing sent. Its "server clock" is the local time at start
/// plus the game time since, so a match runs on the frame clock (and on a manual clock in tests).
/// </summary>
internal sealed class PracticeMatchServices(IClock clock, int playerExperience) : OfflineMatchServices
{
    private readonly double _epoch = GenericFunctions.GetLocalTime() - clock.Time;

    public override double GetServerTime() => _epoch + clock.Time;

    public override int PlayerExperience => playerExperience;

    public override void ShowGameplayScreen() => CanvasController.Instance?.ShowCanvas(ScreenKind.Gameplay);
}
