namespace Quillfray.Game.Online;

/// <summary>Where the local player stands with rooms.</summary>
public enum RoomStatus
{
    JoiningRoom = 0,
    InRoom = 1,
    None = 2,
}
