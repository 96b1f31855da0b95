using Quillfray.Game.Core;
using Quillfray.Game.Match;
using Quillfray.Game.Online;
using Quillfray.Game.UI;
using Quillfray.Words;

namespace Quillfray.Game.App;

/// <summary>
/// Starts a match against the bot the way every road does: the board record gets its modifiers and goes out as
/// <see cref="GameEvent.LoadBoard"/>, the bot's card becomes the opponent's, and <see cref="GameEvent.GameStart"/>
/// names the agreed start and the bot flag.
/// </summary>
public sealed class MatchStarter(GameplayUI screen, MatchObjects match)
{
    /// <summary>Seconds from the start event to the agreed start.</summary>
    public const double StartDelay = 3;

    private readonly EventParam _loadBoard = new();

    /// <summary>The match's opponent, as the gameplay screen shows it.</summary>
    public MatchOpponent Opponent => screen.Opponent;

    /// <summary>The match's opponent feed, which the room client hands the other player's words and freezes.</summary>
    public OpponentFeed OpponentFeed => match.OpponentFeed;

    /// <summary>A match length that wins over the title data's (the command line's), or null.</summary>
    public float? MatchTime { get; init; }
    private readonly EventParam _gameStart = new();

    /// <summary>Readies the engine for a board: the match length asked for, and the board live again.</summary>
    public void PrepareBoard()
    {
        if (MatchTime is { } matchTime)
        {
            // The title data of every login brings its own match length; the one asked for wins.
            GameConfig.MatchTime = matchTime;
        }

        // The board takes a new board only while it is live; the last result hid it.
        screen.GOBoardPanel?.SetActive(true);
        screen.IsPractice = false;
    }

    /// <summary>An offline practice match against the bot on a board drawn here (no board id), labelled practice.</summary>
    public void StartPractice(string letters, string words, double startTime, BoardLanguage language) =>
        Start(0, letters, words, startTime, language, practice: true);

    /// <summary>
    /// Loads the board (id, letters, words of <paramref name="language"/>) and starts the match at
    /// <paramref name="startTime"/> on the server clock.
    /// </summary>
    public void StartBotMatch(int boardId, string letters, string words, double startTime, BoardLanguage language) =>
        Start(boardId, letters, words, startTime, language, practice: false);

    private void Start(int boardId, string letters, string words, double startTime, BoardLanguage language, bool practice)
    {
        PrepareBoard();
        screen.IsPractice = practice;
        _loadBoard.Language = language;
        _loadBoard.IntValue = boardId;
        _loadBoard.StringValue = letters;
        _loadBoard.ExtraInfo = words;
        _loadBoard.BoardModifiersInfo = match.Modifiers.GetBoardModifiers();
        EventManager.TriggerEvent(GameEvent.LoadBoard, _loadBoard);

        screen.Opponent.Card = match.Bot.GetBotInfo();
        _gameStart.DoubleValue = startTime;
        _gameStart.BoolValue = true;
        EventManager.TriggerEvent(GameEvent.GameStart, _gameStart);
    }
}
