using Quillfray.Engine.Hosting;
using Quillfray.Game.App;

namespace Quillfray.Game.Tests;

/// <summary>Cleanup shared by the fixtures that run game objects on a headless host.</summary>
internal static class GameTestHost
{
    /// <summary>Destroys every object of <paramref name="host"/> and resets the class-wide match state, so the next test starts from a clean game.</summary>
    public static void TearDown(HeadlessHost host) => GameTearDown.Run(host);
}
