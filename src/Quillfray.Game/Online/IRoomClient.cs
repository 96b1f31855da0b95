using Quillfray.Game.Core;
using Quillfray.Online.Contracts;

namespace Quillfray.Game.Online;

/// <summary>
/// The game's room client: connection, matchmaking and friendly rooms, leaving, the in-room messages and the
/// players' cards. What a screen or controller needs to hear of a room comes through the typed events here, raised
/// on the main thread; the connection's changes are broadcast on the event bus. <see cref="RoomClient"/> is the one
/// implementation.
/// </summary>
public interface IRoomClient
{
    /// <summary>A room was joined (or a seat taken back after a reconnect); its snapshot is in place.</summary>
    event Action<RoomJoin>? Joined;

    /// <summary>A join was refused or went unanswered, with the service's message when there is one.</summary>
    event Action<string?>? JoinFailed;

    /// <summary>A leave asked by <see cref="LeaveRoom"/> has been answered (or has waited its time out).</summary>
    event Action? Left;

    /// <summary>Another player entered the current room or came back to it.</summary>
    event Action<RoomPlayer>? PlayerEntered;

    /// <summary>Another player left the current room or dropped from it.</summary>
    event Action<RoomPlayer>? PlayerLeft;

    /// <summary>A message of the other player of the current room, once each, in the order it was relayed.</summary>
    event Action<RoomMessage>? MessageReceived;

    /// <summary>This device created the current room.</summary>
    bool IsRoomCreator { get; }

    /// <summary>The creator's random id of the current room.</summary>
    int CurrentRoomId { get; }

    /// <summary>The players in the current room, this device included; 0 outside a room.</summary>
    int PlayersInRoom { get; }

    /// <summary>The opponent's card as read by <see cref="GetOpponentInformation"/>.</summary>
    PlayerRoomInfo OpponentInformation { get; }

    void Connect(string nickName);

    void Disconnect();

    bool IsConnected();

    /// <summary>No name: random matchmaking by board language and competitive flag; a name: join or create that room.</summary>
    void JoinRoom(string? roomName);

    void JoinFriendlyRoom(string roomName);

    void LeaveRoom();

    /// <summary>
    /// Gives this player's seat up on the service at once and for good (the creator who chose the bot): nobody can
    /// join the room after it. The room as this device knows it stays until <see cref="LeaveRoom"/>.
    /// </summary>
    void GiveUpSeat();

    /// <summary>Sends the record to the other player of the room.</summary>
    void SendEvent(EventParam param);

    /// <summary>
    /// The room's messages belong from now on to the match on <paramref name="boardId"/> (the handshake calls it once
    /// the board is fixed): a message of an earlier match of the room no longer reaches the game.
    /// </summary>
    void BeginMatchMessages(int boardId);

    /// <summary>The match is over: its words, freezes and leaving that still arrive are dropped (a rematch ask is not).</summary>
    void EndMatchMessages();

    void SetPlayerInformation();

    void GetOpponentInformation();
}
