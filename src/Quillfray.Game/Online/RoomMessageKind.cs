namespace Quillfray.Game.Online;

/// <summary>
/// The kinds of in-room messages between the two devices of a match; both must use this same table. The match's own
/// kinds (a scored word, a freeze, leaving) and the rematch ask after it carry the board id of their match in the
/// double value (<see cref="RoomMessenger"/>), so that in a room that plays a second match no message of the first
/// reaches the second.
/// </summary>
public enum RoomMessageKind : byte
{
    NewScore = 0,
    Freeze = 1,
    PlayerId = 2,
    BoardInfo = 3,
    PlayerReady = 4,
    PlayerLeft = 5,

    /// <summary>The sender asks for a rematch of the match that has just ended (the one its board id names).</summary>
    Rematch = 6,
}
