using Quillfray.Game.Backend;
using Quillfray.Game.Match;

namespace Quillfray.Game.Online;

/// <summary>
/// The room client's and the handshake's view of the game, read from the server controller: its server clock, the
/// player's data and board language, the match records (friendly-match record, board requests), the bot's card and
/// the board modifiers. The application shell hands one to <see cref="RoomClient.Services"/> and
/// <see cref="SyncWaitingController.Services"/>.
/// </summary>
public sealed class ServerOnlineServices(ServerController server) : IOnlineServices
{
    public double GetServerTime() => server.ServerClock.GetServerTime();

    public string BoardLanguage => server.PlayerData.BoardLanguage;

    public int FriendlyMatchId => server.MatchController.FriendlyMatchInfo.Id;

    public string FriendlyMatchRoomName => server.MatchController.FriendlyMatchInfo.RoomName ?? string.Empty;

    public string FriendlyMatchFriendName => server.MatchController.FriendlyMatchInfo.UserName ?? string.Empty;

    public string FriendlyMatchLanguage => server.MatchController.FriendlyMatchInfo.Language ?? BoardLanguage;

    public bool IsFriendlyMatch
    {
        get => server.MatchController.IsFriendlyMatch;
        set => server.MatchController.IsFriendlyMatch = value;
    }

    public int PlayerUserId => server.PlayerData.PlayerModel.Id;

    public PlayerRoomInfo LocalPlayerCard()
    {
        var player = server.PlayerData.PlayerModel;
        return new PlayerRoomInfo
        {
            UserId = player.Id,
            Username = player.UserName,
            Elo = player.Statistics.Elo,
            Xp = player.Statistics.Xp,
            SocialId = player.SocialId,
        };
    }

    public PlayerRoomInfo BotCard() => BotController.Instance?.GetBotInfo() ?? new PlayerRoomInfo();

    public void GetBoard(int opponentId, string langCode, int totalLetters, Action<LoadedBoard> loaded) =>
        server.MatchController.GetBoard(opponentId, langCode, totalLetters, loaded);

    public void BoardReceived(LoadedBoard board) => server.MatchController.UseBoard(board);

    public string GetBoardModifiers() => BoardModifiers.Instance?.GetBoardModifiers() ?? BoardModifierText.Write(null);
}
