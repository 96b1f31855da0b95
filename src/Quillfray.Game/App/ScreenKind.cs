namespace Quillfray.Game.App;

/// <summary>The full-screen canvases; exactly one of them is shown at a time.</summary>
public enum ScreenKind
{
    /// <summary>The home screen.</summary>
    Home = 0,

    /// <summary>The waiting room.</summary>
    WaitingRoom = 1,

    /// <summary>The match screen.</summary>
    Gameplay = 2,

    /// <summary>The loading screen.</summary>
    Loading = 3,

    /// <summary>The name and social login screen.</summary>
    Connect = 4,
}
