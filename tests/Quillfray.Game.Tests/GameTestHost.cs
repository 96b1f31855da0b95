using Quillfray.Engine.Hosting;
using Quillfray.Game.Core;
using Quillfray.Game.Match;

namespace Quillfray.Game.Tests;

/// <summary>Cleanup shared by the fixtures that run game objects on a headless host.</summary>
internal static class GameTestHost
{
    /// <summary>
    /// Destroys every object of <paramref name="host"/> (their OnDestroy gives up single-instance places and stops
    /// listening) and resets the class-wide match state, so the next test starts from a clean game.
    /// </summary>
    public static void TearDown(HeadlessHost host)
    {
        var runtime = host.Runtime;
        foreach (var root in runtime.Scenes.ActiveScene.RootObjects.Concat(runtime.Scenes.PersistentRoots).ToList())
        {
            runtime.Destroy(root);
        }

        host.RunFrame();
        EventManager.Shutdown();
        GameConfig.ResetToDefaults();
        MatchServices.Current = new OfflineMatchServices();
        Quillfray.Game.UI.ScreenPalette.Use(DisplayPalette.STANDARD);
    }
}
