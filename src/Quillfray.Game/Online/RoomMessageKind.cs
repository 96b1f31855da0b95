namespace Quillfray.Game.Online;

/// <summary>The kinds of in-room messages between the two devices of a match; both must use this same table.</summary>
public enum RoomMessageKind : byte
{
    NewScore = 0,
    Freeze = 1,
    PlayerId = 2,
    BoardInfo = 3,
    PlayerReady = 4,
    PlayerLeft = 5,
}
