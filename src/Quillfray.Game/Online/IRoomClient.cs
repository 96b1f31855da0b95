using Quillfray.Game.Core;

namespace Quillfray.Game.Online;

/// <summary>
/// The game's room client: connection, matchmaking and friendly rooms, leaving, the in-room messages and the
/// players' cards. Every outcome is announced on the event bus; <see cref="RoomClient"/> is the one
/// implementation.
/// </summary>
public interface IRoomClient
{
    /// <summary>This device created the current room.</summary>
    bool IsRoomCreator { get; }

    /// <summary>The creator's random id of the current room.</summary>
    int CurrentRoomID { get; }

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

    /// <summary>Sends the record to the other player of the room.</summary>
    void SendEvent(EventParam param);

    void SetPlayerInformation();

    void GetOpponentInformation();
}
