using Quillfray.Game.Online;

namespace Quillfray.Game.Tests.Online;

/// <summary>The game's clock, player and board requests as a test sets them.</summary>
internal sealed class TestOnlineServices(Func<double> serverClock) : IOnlineServices
{
    public const int DefaultUserId = 42;

    public string BoardLanguage { get; set; } = "ES";

    public int FriendlyMatchId { get; set; }

    public string FriendlyMatchLanguage { get; set; } = "FR";

    public string FriendlyMatchRoomName { get; set; } = "friendly-room";

    public string FriendlyMatchFriendName { get; set; } = "Bruno";

    public bool IsFriendlyMatch { get; set; }

    public int PlayerUserId { get; set; } = DefaultUserId;

    public List<(int OpponentId, string Language, int Letters)> BoardRequests { get; } = [];

    public double GetServerTime() => serverClock();

    public PlayerRoomInfo LocalPlayerCard() => new() { UserId = PlayerUserId, Username = "Alice", Elo = 1200, Xp = 30 };

    public PlayerRoomInfo BotCard() => new() { UserId = 1, Username = "Bot" };

    /// <summary>The answer of the last board request; a test calls it as the backend would.</summary>
    public Action<LoadedBoard>? AnswerBoard { get; private set; }

    public void GetBoard(int opponentId, string langCode, int totalLetters, Action<LoadedBoard> loaded)
    {
        BoardRequests.Add((opponentId, langCode, totalLetters));
        AnswerBoard = loaded;
    }

    /// <summary>The boards received from the creator, in order.</summary>
    public List<LoadedBoard> ReceivedBoards { get; } = [];

    public void BoardReceived(LoadedBoard board) => ReceivedBoards.Add(board);

    public string GetBoardModifiers() => "{\"x2\":[1,2]}";
}
