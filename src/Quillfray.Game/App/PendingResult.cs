namespace Quillfray.Game.App;

/// <summary>Where the player's last competitive result stands on its way to the server.</summary>
public enum PendingResult
{
    /// <summary>No result waits: the server has answered every one.</summary>
    None,

    /// <summary>A result is kept on this device until the server answers it.</summary>
    Waiting,

    /// <summary>A result waits and this device could not store it yet: it is in memory only until a write succeeds.</summary>
    NotStored,
}
