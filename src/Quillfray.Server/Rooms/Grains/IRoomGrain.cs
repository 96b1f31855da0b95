using Quillfray.Online.Contracts;

namespace Quillfray.Server.Rooms.Grains;

/// <summary>
/// One room (key: <see cref="RoomKeys.Room"/>): its seats, properties, seat logs, message numbering and sent-number
/// windows, and the player time-to-live of its seats. Calls name the caller by user id and connection: a connection
/// that no longer holds the caller's seat (a newer one took it back) is not in the room.
/// </summary>
internal interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>
    /// Seats the joiner: its own seat taken back (replaying what its log keeps after <paramref name="lastEventNumber"/>),
    /// else a free seat in a room that has never been full; <paramref name="entry"/> says what happens when the room
    /// does not exist.
    /// </summary>
    Task<RoomReply> Enter(RoomJoiner joiner, RoomOptions options, RoomEntry entry, long lastEventNumber);

    /// <summary>A random join from the waiting line: seats the joiner when the room still waits and matches.</summary>
    Task<RoomClaim> Claim(RoomJoiner joiner, JoinRandomRequest search);

    /// <summary>The connection leaves its seat: kept for the player time-to-live when <paramref name="becomeInactive"/>.</summary>
    Task Leave(long userId, string connectionId, bool becomeInactive);

    /// <summary>
    /// Relays a checked message (the eight values of <see cref="IRoomListener.ReceiveEvent"/>) to the other seats;
    /// false when the connection holds no seat here.
    /// </summary>
    Task<bool> Relay(
        long userId, string connectionId, long messageNumber,
        byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo);

    Task<RoomReply> SetRoomProperties(long userId, string connectionId, Dictionary<string, RoomValue?> changes);

    Task<RoomReply> SetPlayerProperties(long userId, string connectionId, Dictionary<string, RoomValue?> changes);

    /// <summary>Frees the seats away longer than the player time-to-live (the room's timer runs it every second).</summary>
    Task<int> SweepExpired();

    /// <summary>
    /// A room made ready for a random join (its grain activated on the searcher's node) that the join did not need: a
    /// grain of no room goes at once rather than idle for minutes.
    /// </summary>
    [Orleans.Concurrency.OneWay]
    Task Abandon();

    /// <summary>The room as its first seat would see it; null when it does not exist.</summary>
    Task<RoomSnapshot?> Peek();
}
