using Quillfray.Game.Backend;
using Quillfray.Game.Match;

namespace Quillfray.Game.Online;

/// <summary>
/// The room client's and the handshake's view of the game, read from the server controller: its server clock, the
/// player's data and board language, the match records (friendly-match record, board requests), the bot's card and
/// the board modifiers. The application shell hands one to <see cref="PhotonController.Services"/> and
/// <see cref="SyncWaitingController.Services"/>.
/// </summary>
public sealed class ServerOnlineServices(ServerController server) : IOnlineServices
{
    public double GetServerTime() => server.myAWSTimeController.GetServerTime();

    public string BoardLanguage => server.myPlayerData.boardLanguage;

    public int FriendlyMatchId => server.myMatchController.friendlyMatchInfo.id;

    public string FriendlyMatchRoomName => server.myMatchController.friendlyMatchInfo.roomname ?? string.Empty;

    public string FriendlyMatchFriendName => server.myMatchController.friendlyMatchInfo.username ?? string.Empty;

    public string FriendlyMatchLanguage => server.myMatchController.friendlyMatchInfo.language ?? BoardLanguage;

    public bool isFriendlyMatch
    {
        get => server.myMatchController.isFriendlyMatch;
        set => server.myMatchController.isFriendlyMatch = value;
    }

    public int PlayerUserId => server.myPlayerData.playerModel.id;

    public PlayerRoomInfo LocalPlayerCard()
    {
        var player = server.myPlayerData.playerModel;
        return new PlayerRoomInfo
        {
            userid = player.id,
            username = player.username,
            elo = player.userstatistics.elo,
            xp = player.userstatistics.xp,
            FBid = player.facebookid,
        };
    }

    public PlayerRoomInfo BotCard() => BotController.Instance?.GetBotInfo() ?? new PlayerRoomInfo();

    public void GetBoard(int opponentId, string langCode, int totalLetters) => server.myMatchController.GetBoard(opponentId, langCode, totalLetters);

    public string GetBoardModifiers() => BoardModifiers.Instance?.GetBoardModifiers() ?? BoardModifierText.Write(null);
}
