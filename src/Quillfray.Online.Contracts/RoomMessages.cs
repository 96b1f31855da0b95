using System.Text.Json.Serialization;

namespace Quillfray.Online.Contracts;

/// <summary>The first call of a connection.</summary>
/// <param name="AppId">The application id the client was built with.</param>
/// <param name="GameVersion">Only clients of the same version meet.</param>
/// <param name="Nickname">The name other players see on the service.</param>
/// <param name="PlayerProperties">The local player's properties, set before connecting.</param>
/// <param name="TakesSenderNumbers">
/// The client takes in-room messages as <see cref="IRoomListener.ReceiveEventFrom"/>, with the sender's actor and own
/// number (a client that leaves it out gets <see cref="IRoomListener.ReceiveEvent"/>).
/// </param>
public sealed record ConnectRequest(
    string AppId, string GameVersion, string Nickname, Dictionary<string, RoomValue?> PlayerProperties, bool TakesSenderNumbers = false);

/// <summary>A random join: the lobby properties every candidate room must have, and its maximum player count.</summary>
public sealed record JoinRandomRequest(Dictionary<string, RoomValue?> Filter, int MaxPlayers);

/// <summary>How a room is made.</summary>
/// <param name="MaxPlayers">Seats in the room.</param>
/// <param name="PlayerTtlMs">How long a player that left as inactive (or dropped) keeps its seat.</param>
/// <param name="CleanupCacheOnLeave">Whether a leaving player's cached objects go with it (nothing is cached here).</param>
/// <param name="IsVisible">Offered to random joins.</param>
/// <param name="LobbyPropertyKeys">The properties random joins filter on.</param>
/// <param name="InitialProperties">The room's properties at creation.</param>
public sealed record RoomOptions(
    int MaxPlayers,
    int PlayerTtlMs,
    bool CleanupCacheOnLeave,
    bool IsVisible,
    IReadOnlyList<string> LobbyPropertyKeys,
    Dictionary<string, RoomValue?> InitialProperties);

/// <summary>One seat of a room as clients see it.</summary>
/// <param name="ActorNumber">The player's number in the room, from 1, kept across a rejoin.</param>
/// <param name="Nickname">The name given at connection.</param>
/// <param name="IsActive">False while the player is away and its seat kept.</param>
/// <param name="Properties">The player's properties.</param>
public sealed record RoomPlayer(int ActorNumber, string Nickname, bool IsActive, Dictionary<string, RoomValue?> Properties);

/// <summary>The room as the service holds it, handed to a player when it joins: the truth the client takes.</summary>
/// <param name="Name">The room's name.</param>
/// <param name="MaxPlayers">Seats.</param>
/// <param name="IsVisible">Offered to random joins.</param>
/// <param name="Properties">The room's properties.</param>
/// <param name="Players">Every seat, active or not, by actor number.</param>
/// <param name="LocalActorNumber">The joining player's own number.</param>
/// <param name="Created">This join created the room.</param>
/// <param name="Rejoined">This join took back a seat the player already had.</param>
/// <param name="Recovered">
/// This rejoin is the seat's first since its room was recovered after the death of the node that held it: the
/// messages in flight then may be lost, so the client sends again what it sent in the seat (the others drop what they
/// have by the sender's number).
/// </param>
public sealed record RoomSnapshot(
    string Name,
    int MaxPlayers,
    bool IsVisible,
    Dictionary<string, RoomValue?> Properties,
    IReadOnlyList<RoomPlayer> Players,
    int LocalActorNumber,
    bool Created,
    bool Rejoined,
    bool Recovered = false);

/// <summary>Why the service refused a call.</summary>
public enum RoomError
{
    None = 0,
    NotConnected = 1,
    WrongApplication = 2,
    NoRoom = 3,
    RoomFull = 4,
    NotInRoom = 5,
    IdentityRefused = 6,
    TooLarge = 7,
    RateLimited = 8,
    BadRequest = 9,

    /// <summary>The service did not answer in time; the client gave up waiting (never sent by the service).</summary>
    NoAnswer = 10,
}

/// <summary>The answer to every call: success (with the room after a join) or a refusal with its reason.</summary>
public sealed record RoomReply(RoomError Error, string? Message = null, RoomSnapshot? Room = null)
{
    public static RoomReply Ok { get; } = new(RoomError.None);

    [JsonIgnore]
    public bool Succeeded => Error == RoomError.None;

    public static RoomReply Joined(RoomSnapshot room) => new(RoomError.None, null, room);

    public static RoomReply Refused(RoomError error, string message) => new(error, message);
}

/// <summary>
/// A friendly-match request for the connected player, pushed as it is made (the status poll brings it too, later):
/// its id, room, the sender's name, expiry (UTC) and board language.
/// </summary>
public sealed record FriendlyMatchNotice(int Id, string RoomName, string UserName, DateTime ExpiresAt, string Language);
