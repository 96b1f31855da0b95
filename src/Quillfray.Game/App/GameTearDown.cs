using Quillfray.Engine.Hosting;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;
using Quillfray.Game.Match;

namespace Quillfray.Game.App;

/// <summary>Ends a headless game so the next one on the same process starts from a clean state (tests, benches).</summary>
public static class GameTearDown
{
    /// <summary>
    /// Destroys every object of <paramref name="host"/> (their OnDestroy gives up single-instance places and stops
    /// listening) and resets the class-wide match state and the error popups' hooks.
    /// </summary>
    public static void Run(HeadlessHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var runtime = host.Runtime;
        foreach (var root in runtime.Scenes.ActiveScene.RootObjects.Concat(runtime.Scenes.PersistentRoots).ToList())
        {
            runtime.Destroy(root);
        }

        host.RunFrame();
        EventManager.Shutdown();
        GameConfig.ResetToDefaults();
        MatchServices.Current = new OfflineMatchServices();
        ErrorController.ShowGenericPopup = null;
        ErrorController.ShowSomethingWrongPopup = null;
        UI.ScreenPalette.Use(DisplayPalette.Standard);
    }
}
