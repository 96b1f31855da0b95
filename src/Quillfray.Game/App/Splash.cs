using Quillfray.Engine.Core;

namespace Quillfray.Game.App;

/// <summary>The splash scene's driver: <see cref="SplashSeconds"/> after it is created it loads the main scene.</summary>
public sealed class Splash : Behaviour
{
    /// <summary>Seconds the splash shows.</summary>
    public const float SplashSeconds = 2f;

    /// <summary>The name of the scene loaded after the splash.</summary>
    public const string MainScene = "Main";

    /// <inheritdoc/>
    protected override void Awake() => Invoke(LoadMain, SplashSeconds, nameof(LoadMain));

    private void LoadMain() => Scenes.Load(MainScene);
}
