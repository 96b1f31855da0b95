namespace Quillfray.Online.Contracts;

/// <summary>
/// What a client asks of the room service (client to server). Every call answers with a <see cref="RoomReply"/>;
/// a refused call names its <see cref="RoomError"/> and changes nothing.
/// </summary>
public interface IRoomHub
{
    /// <summary>Introduces the connection: application id, game version, nickname and the player's properties.</summary>
    Task<RoomReply> Connect(ConnectRequest request);

    /// <summary>
    /// Takes a seat in the oldest waiting visible room whose lobby properties equal <see cref="JoinRandomRequest.Filter"/>
    /// and whose maximum is <see cref="JoinRandomRequest.MaxPlayers"/>; <see cref="RoomError.NoRoom"/> when there is none.
    /// </summary>
    Task<RoomReply> JoinRandomRoom(JoinRandomRequest request);

    /// <summary>
    /// As <see cref="JoinRandomRoom"/>, but when no room matches, creates one with <paramref name="options"/> in the same
    /// step, so players who search at the same moment meet instead of each waiting in a room of their own.
    /// </summary>
    Task<RoomReply> JoinRandomOrCreateRoom(JoinRandomRequest request, RoomOptions options);

    /// <summary>Creates a room with a service-made name and takes its first seat.</summary>
    Task<RoomReply> CreateRoom(RoomOptions options);

    /// <summary>
    /// Joins the room of that name (taking back this player's own seat when it has one), or creates it with the options.
    /// A seat taken back first gets the in-room messages numbered after <paramref name="lastEventNumber"/> (the last one
    /// this client received for it; 0 for none) that the service still keeps, in order, before this call answers.
    /// </summary>
    Task<RoomReply> JoinOrCreateRoom(string roomName, RoomOptions options, long lastEventNumber);

    /// <summary>
    /// Takes back this player's seat in the named room (or a free seat, in a room that has never been full), with the
    /// replay of <see cref="JoinOrCreateRoom"/>; <see cref="RoomError.NoRoom"/> when the room no longer exists, which
    /// is never made again here.
    /// </summary>
    Task<RoomReply> RejoinRoom(string roomName, long lastEventNumber);

    /// <summary>Leaves the current room; <paramref name="becomeInactive"/> keeps the seat for the player time-to-live.</summary>
    Task<RoomReply> LeaveRoom(bool becomeInactive);

    /// <summary>Merges properties into the current room's (a null value removes a key).</summary>
    Task<RoomReply> SetRoomProperties(Dictionary<string, RoomValue?> properties);

    /// <summary>Merges properties into this player's own (a null value removes a key).</summary>
    Task<RoomReply> SetPlayerProperties(Dictionary<string, RoomValue?> properties);

    /// <summary>
    /// Relays one in-room message to the other players of the current room only; it is not kept for players who join
    /// later. The eight values are those of <see cref="IRoomListener.ReceiveEvent"/>. <paramref name="messageNumber"/>
    /// is the sender's own number for the message in its seat, from 1: a number the seat has sent already is a message
    /// resent after a rejoin whose first sending reached the service, answered as taken and not relayed again. 0 leaves
    /// the message unnumbered (never taken for a repeat).
    /// </summary>
    Task<RoomReply> SendEvent(
        byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo,
        long messageNumber = 0);
}

/// <summary>What the room service tells a client (server to client).</summary>
public interface IRoomListener
{
    /// <summary>Another player took a seat in the room (or took its seat back).</summary>
    Task PlayerEntered(string roomName, RoomPlayer player);

    /// <summary>Another player left the room; <see cref="RoomPlayer.IsActive"/> false while its seat is kept.</summary>
    Task PlayerLeft(string roomName, RoomPlayer player);

    /// <summary>The room's properties changed: the merged keys with their new values (null: removed).</summary>
    Task RoomPropertiesChanged(string roomName, Dictionary<string, RoomValue?> changed);

    /// <summary>A player's properties changed.</summary>
    Task PlayerPropertiesChanged(string roomName, int actorNumber, Dictionary<string, RoomValue?> changed);

    /// <summary>
    /// An in-room message from another player of the room, as its eight values, with the number the service gave it
    /// for this seat (1, 2, 3, ... per seat, kept across a rejoin). A client that has seen a number already drops the
    /// message: a rejoin's replay and a stateful resume may both bring it.
    /// </summary>
    Task ReceiveEvent(
        string roomName, long number,
        byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo);

    /// <summary>
    /// As <see cref="ReceiveEvent"/>, for a client that takes sender numbers (<see cref="ConnectRequest.TakesSenderNumbers"/>):
    /// also the sender's actor number and its own number for the message (0: unnumbered), the same when the sender
    /// sends the message again, so a client drops a message it has from that sender already.
    /// </summary>
    Task ReceiveEventFrom(
        string roomName, long number, int senderActor, long senderNumber,
        byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo);

    /// <summary>
    /// The room was recovered after the death of the node that held it: every seat is kept but away, so the client
    /// rejoins it (<see cref="IRoomHub.RejoinRoom"/>), as after a lost link.
    /// </summary>
    Task RoomRecovered(string roomName);

    /// <summary>A friend asked this player for a friendly match (sent to every connection of the player).</summary>
    Task FriendlyMatchRequested(FriendlyMatchNotice notice);
}

/// <summary>Where the service listens on its host.</summary>
public static class RoomService
{
    /// <summary>The hub's path on the server's host.</summary>
    public const string HubPath = "/rooms";

    /// <summary>Seconds between keep-alive pings, on both sides.</summary>
    public const int KeepAliveSeconds = 15;

    /// <summary>Seconds of silence after which either side counts the connection as lost (twice the keep-alive).</summary>
    public const int TimeoutSeconds = 30;

    /// <summary>The version of the game's room messages: only clients of the same version meet.</summary>
    public const string GameVersion = "1";

    /// <summary>The application id of development builds, served by default (not a secret: every client carries it).</summary>
    public const string DevelopmentAppId = "5b0e9c1e-4a0f-4d8e-9a56-2f1c7d3e8b40";
}
