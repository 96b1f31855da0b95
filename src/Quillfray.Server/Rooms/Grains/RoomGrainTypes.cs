using Quillfray.Online.Contracts;

namespace Quillfray.Server.Rooms.Grains;

/// <summary>
/// A server node as the room grains reach it: its id (a room whose grain runs on the same node calls it in-process)
/// and its grain observer.
/// </summary>
[GenerateSerializer, Immutable]
internal sealed record RoomNode([property: Id(0)] string Id, [property: Id(1)] IRoomConnections Reference);

/// <summary>
/// A player asking for a seat: who it is (from its session token), what it introduced itself as, and where its
/// connection is reached (its node), and whether it takes in-room messages with their sender's numbers.
/// </summary>
[GenerateSerializer, Immutable]
internal sealed record RoomJoiner(
    [property: Id(0)] long UserId,
    [property: Id(1)] string Nickname,
    [property: Id(2)] Dictionary<string, RoomValue?> Properties,
    [property: Id(3)] string ConnectionId,
    [property: Id(4)] RoomNode Node,
    [property: Id(5)] bool TakesSenderNumbers = false);

/// <summary>
/// The room a random join makes when none matches: its name (the service's, chosen by the searcher's node, which has
/// already activated its grain there) and its options.
/// </summary>
[GenerateSerializer, Immutable]
internal sealed record NewRoom([property: Id(0)] string Name, [property: Id(1)] RoomOptions Options);

/// <summary>How a join by name treats a room that does not exist.</summary>
[GenerateSerializer]
internal enum RoomEntry
{
    /// <summary>Makes the room; refused when it exists.</summary>
    Create,

    /// <summary>Joins the room, or makes it when it does not exist.</summary>
    JoinOrCreate,

    /// <summary>Takes back the player's seat (or a free one); <see cref="RoomError.NoRoom"/> when the room is gone.</summary>
    Rejoin,
}

/// <summary>What a waiting room answered a random join.</summary>
[GenerateSerializer]
internal enum ClaimOutcome
{
    /// <summary>The joiner is seated; the room still waits for more.</summary>
    Seated,

    /// <summary>The joiner is seated and the room is full: it leaves the waiting line.</summary>
    SeatedAndFull,

    /// <summary>Not now (its creator stepped away, or the joiner already sits there): the room keeps its place.</summary>
    Passed,

    /// <summary>The joiner may take no further seat (its account's rooms): the search ends with the claim's reply.</summary>
    Refused,

    /// <summary>The room will never wait again (closed, full, or no longer matching): it leaves the waiting line.</summary>
    Gone,
}

/// <summary>A waiting room's answer to a random join, with the join's answer when the joiner was seated.</summary>
[GenerateSerializer, Immutable]
internal sealed record RoomClaim([property: Id(0)] ClaimOutcome Outcome, [property: Id(1)] RoomReply? Reply = null);
