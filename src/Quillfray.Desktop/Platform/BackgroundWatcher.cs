namespace Quillfray.Desktop.Platform;

/// <summary>
/// Turns the window's state, read every frame, into pause and resume notifications: the game is paused while the
/// window is minimised (as a phone game is when it goes to the background), and told once per change.
/// </summary>
internal sealed class BackgroundWatcher(Action<bool> pauseChanged)
{
    public bool IsPaused { get; private set; }

    public void Update(bool minimised)
    {
        if (minimised != IsPaused)
        {
            IsPaused = minimised;
            pauseChanged(minimised);
        }
    }
}
