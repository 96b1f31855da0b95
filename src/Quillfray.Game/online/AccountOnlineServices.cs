using Quillfray.Game.App;
using Quillfray.Game.Core;
using Quillfray.Game.Match;

namespace Quillfray.Game.Online;

/// <summary>
/// What the room client and the handshake need, served by the player's account and the match engine: the server
/// clock, the player's card and board language, boards from the backend, the board modifiers and the bot's card.
/// Matches from the home screen are competitive; no friendly-match request is held here.
/// </summary>
public sealed class AccountOnlineServices(IPlayerAccount account, MatchObjects match) : IOnlineServices
{
    /// <inheritdoc/>
    public double GetServerTime() => account.GetServerTime();

    /// <inheritdoc/>
    public string BoardLanguage => account.Player.BoardLanguage;

    /// <inheritdoc/>
    public int FriendlyMatchId => 0;

    /// <inheritdoc/>
    public string FriendlyMatchRoomName => string.Empty;

    /// <inheritdoc/>
    public string FriendlyMatchLanguage => account.Player.BoardLanguage;

    /// <inheritdoc/>
    public bool isFriendlyMatch { get; set; }

    /// <inheritdoc/>
    public int PlayerUserId => account.Player.UserId;

    /// <inheritdoc/>
    public PlayerRoomInfo LocalPlayerCard()
    {
        var player = account.Player;
        return new PlayerRoomInfo { userid = player.UserId, username = player.UserName, elo = player.Elo, xp = player.Level };
    }

    /// <inheritdoc/>
    public PlayerRoomInfo BotCard() => match.Bot.GetBotInfo();

    /// <inheritdoc/>
    public void GetBoard(int opponentId, string langCode, int totalLetters)
    {
        var language = Enum.TryParse<BOARD_LANGUAGES>(langCode, out var parsed) ? parsed : BOARD_LANGUAGES.ES;
        account.GetBoard(opponentId, language, totalLetters);
    }

    /// <inheritdoc/>
    public string GetBoardModifiers() => match.Modifiers.GetBoardModifiers();
}
