using Quillfray.Online.Contracts;

namespace Quillfray.Server.Rooms.Grains;

/// <summary>
/// What a room's grain persists whenever its seats change (a join, a rejoin, a leave, an expiry, properties), never
/// per relayed message: enough for a rejoin after the death of the node that held it.
/// </summary>
[GenerateSerializer, Immutable]
internal sealed record RoomRecord(
    [property: Id(0)] string Name,
    [property: Id(1)] RoomOptions Options,
    [property: Id(2)] Dictionary<string, RoomValue?> Properties,
    [property: Id(3)] bool WasEverFull,
    [property: Id(4)] int NextActorNumber,
    [property: Id(5)] List<SeatRecord> Seats);

/// <summary>
/// One seat as persisted: its player, the last number relayed to it by then, and where its player was last reached (a
/// recovered room tells that connection to rejoin).
/// </summary>
[GenerateSerializer, Immutable]
internal sealed record SeatRecord(
    [property: Id(0)] int ActorNumber,
    [property: Id(1)] long UserId,
    [property: Id(2)] string Nickname,
    [property: Id(3)] Dictionary<string, RoomValue?> Properties,
    [property: Id(4)] long LastEventNumber,
    [property: Id(5)] string? ConnectionId,
    [property: Id(6)] RoomNode? Node);

/// <summary>A room grain's persisted state: its room's record while the room is open.</summary>
[GenerateSerializer]
internal sealed class RoomGrainState
{
    [Id(0)]
    public RoomRecord? Room { get; set; }
}
