using Quillfray.Game.Core;
using Quillfray.Online.Contracts;

namespace Quillfray.Game.Online;

/// <summary>
/// The players' cards of a room: the local player's card, published as a room property on the join ("Player1Info"
/// by the creator with the room's id, "Player2Info" by the joiner), and the opponent's card read back from the room
/// when a match starts, which also becomes the match's opponent. Main thread only.
/// </summary>
internal sealed class PlayerCards(Func<IOnlineServices> services, Func<MatchOpponent?> opponent)
{
    /// <summary>The local player's card, as <see cref="SetPlayerInformation"/> last read it.</summary>
    public PlayerRoomInfo PlayerInformation { get; private set; } = new();

    /// <summary>The opponent's card, as <see cref="ReadOpponent"/> last read it.</summary>
    public PlayerRoomInfo OpponentInformation { get; private set; } = new();

    public void SetPlayerInformation() => PlayerInformation = services().LocalPlayerCard();

    /// <summary>The properties the creator of a room publishes: the room's id and its card.</summary>
    public Dictionary<string, RoomValue?> CreatorProperties(int roomId) =>
        new() { ["CurrentRoomID"] = RoomValue.Of(roomId), ["Player1Info"] = RoomValue.Of(PlayerInformation.ToJson()) };

    /// <summary>The properties a joiner publishes: its card.</summary>
    public Dictionary<string, RoomValue?> JoinerProperties() => new() { ["Player2Info"] = RoomValue.Of(PlayerInformation.ToJson()) };

    /// <summary>
    /// The joiner reads the creator's "Player1Info"; the creator reads "Player2Info", or takes the bot's card when the
    /// joiner never published one. A joiner that finds no readable "Player1Info" (a creator that failed to publish)
    /// plays on with a card of the creator's nickname on the service and user id 0, rather than with the last
    /// match's opponent.
    /// </summary>
    public void ReadOpponent(RoomState? room, bool isRoomCreator)
    {
        var card = isRoomCreator
            ? PlayerRoomInfo.FromJson(room?.Text("Player2Info")) ?? services().BotCard()
            : PlayerRoomInfo.FromJson(room?.Text("Player1Info")) ?? CreatorWithoutCard(room);
        OpponentInformation = card;
        opponent()?.Card = card;
    }

    private static PlayerRoomInfo CreatorWithoutCard(RoomState? room)
    {
        GameLog.Warning("The room has no readable Player1Info; the opponent is shown by its nickname.");
        return new PlayerRoomInfo { Username = room?.OtherPlayers.FirstOrDefault()?.Nickname ?? string.Empty };
    }
}
