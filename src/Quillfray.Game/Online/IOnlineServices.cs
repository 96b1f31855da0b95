namespace Quillfray.Game.Online;

/// <summary>
/// What the room client and the start-of-match handshake need from the rest of the game: the server clock, the
/// player, the friendly-match record, the bot's card, board requests and board modifiers. The application shell
/// supplies the real ones (server controller, player data, match records); tests supply their own.
/// </summary>
public interface IOnlineServices
{
    /// <summary>Seconds since 0001-01-01 on the server clock.</summary>
    double GetServerTime();

    /// <summary>The player's board language, a board-language name such as "ES".</summary>
    string BoardLanguage { get; }

    /// <summary>The friendly-match record's id: 0 for a competitive match.</summary>
    int FriendlyMatchId { get; }

    /// <summary>The room the friendly-match request names.</summary>
    string FriendlyMatchRoomName { get; }

    /// <summary>The friend the friendly-match request is with; empty when unknown.</summary>
    string FriendlyMatchFriendName { get; }

    /// <summary>The board language of the friendly-match request.</summary>
    string FriendlyMatchLanguage { get; }

    /// <summary>True while the room being joined or played is a friendly room.</summary>
    bool IsFriendlyMatch { get; set; }

    /// <summary>The local player's backend user id.</summary>
    int PlayerUserId { get; }

    /// <summary>The local player's card, from the player data.</summary>
    PlayerRoomInfo LocalPlayerCard();

    /// <summary>The bot's card.</summary>
    PlayerRoomInfo BotCard();

    /// <summary>Asks the backend for a board; <paramref name="loaded"/> gets it on the main thread when it comes.</summary>
    void GetBoard(int opponentId, string langCode, int totalLetters, Action<LoadedBoard> loaded);

    /// <summary>The creator sent the match's board through the room: this match's result names it.</summary>
    void BoardReceived(LoadedBoard board);

    /// <summary>The board modifiers text for a new board.</summary>
    string GetBoardModifiers();
}
