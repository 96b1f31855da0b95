namespace Quillfray.Game.Online;

/// <summary>
/// A player's card as published in a room: backend user id, name, rating, experience and social-network id (may be
/// empty). Its JSON form has the keys "userid", "username", "elo", "xp", "FBid" in that order.
/// </summary>
public sealed class PlayerRoomInfo
{
    public int userid;
    public string username = string.Empty;
    public int elo;
    public int xp;
    public string FBid = string.Empty;
}

/// <summary>The cards of the current match's players; the room client fills them when a match starts.</summary>
public static class RoomCards
{
    /// <summary>The opponent's card, read by the gameplay screen; the bot's card in a bot match.</summary>
    public static PlayerRoomInfo opponentInformation { get; set; } = new();
}
