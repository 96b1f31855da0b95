using Quillfray.Words;
using Quillfray.Engine.Core;
using Quillfray.Game.App;
using Quillfray.Game.Core;

namespace Quillfray.Game.Online;

/// <summary>
/// The competitive road against the bot, on this device alone: when the waiting room opens
/// (<see cref="GameEvent.WaitingForJoin"/>) it waits <see cref="SearchSeconds"/>, asks the backend for a board
/// against the bot (opponent 1, the player's board language, 16 letters), and when the board arrives starts the match
/// at server time + 3 s with the bot flag. A board that does not come within <see cref="TimeoutSeconds"/> ends the
/// road with <see cref="GameEvent.SyncTimedOut"/>; the leave button cancels it.
/// </summary>
public sealed class BotMatchRoad : Behaviour
{
    /// <summary>The bot's user id, named to the backend as the opponent.</summary>
    public const int BotUserId = 1;

    /// <summary>Letters of a board.</summary>
    public const int TotalLetters = 16;

    /// <summary>Seconds the waiting room shows before the board is asked for.</summary>
    public const float SearchSeconds = 2f;

    /// <summary>Seconds the road waits for the board.</summary>
    public const float TimeoutSeconds = 11f;

    private const string PlayAgainstBotName = nameof(PlayAgainstBot);
    private const string TimeoutName = nameof(BoardTimedOut);

    private BoardLanguage _language = BoardLanguage.ES;

    /// <summary>The account that serves the board.</summary>
    public IPlayerAccount? Account { get; set; }

    /// <summary>The match services, marked competitive for the match this road starts.</summary>
    public ShellMatchServices? Services { get; set; }

    /// <summary>Starts the match once the board is here.</summary>
    public MatchStarter? Starter { get; set; }

    /// <summary>True from the waiting room's opening to the match start, a time-out or leaving.</summary>
    public bool IsWaiting { get; private set; }

    /// <inheritdoc/>
    protected override void Start()
    {
        EventManager.StartListening(GameEvent.WaitingForJoin, OnWaitingJoin);
        EventManager.StartListening(GameEvent.LeaveButtonPressed, CancelPlay);
        if (Account is not null)
        {
            Account.BoardLoaded += OnGetBoardComplete;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        EventManager.StopListening(GameEvent.WaitingForJoin, OnWaitingJoin);
        EventManager.StopListening(GameEvent.LeaveButtonPressed, CancelPlay);
        if (Account is not null)
        {
            Account.BoardLoaded -= OnGetBoardComplete;
        }
    }

    private void OnWaitingJoin(EventParam param)
    {
        CancelInvoke();
        IsWaiting = true;
        Invoke(PlayAgainstBot, SearchSeconds, PlayAgainstBotName);
    }

    private void PlayAgainstBot()
    {
        if (Account is null)
        {
            return;
        }

        _language = Enum.TryParse<BoardLanguage>(Account.Player.BoardLanguage, out var parsed) ? parsed : BoardLanguage.ES;
        // The watch starts first: a board may arrive within the call.
        Invoke(BoardTimedOut, TimeoutSeconds, TimeoutName);
        Account.GetBoard(BotUserId, _language, TotalLetters);
    }

    private void OnGetBoardComplete(LoadedBoard board)
    {
        if (!IsWaiting || Account is null || Starter is null)
        {
            return;
        }

        IsWaiting = false;
        CancelInvoke();
        if (Services is not null)
        {
            // The friends popup's random opponent plays a casual match: no life spent, no result sent.
            Services.IsCompetitiveMatch = Account.NextMatchIsCompetitive;
        }

        Starter.StartBotMatch(board.BoardId, board.Letters, board.Words, Account.GetServerTime() + MatchStarter.StartDelay, _language);
    }

    private void BoardTimedOut()
    {
        if (!IsWaiting)
        {
            return;
        }

        IsWaiting = false;
        EventManager.TriggerEvent(GameEvent.SyncTimedOut);
    }

    private void CancelPlay(EventParam param)
    {
        IsWaiting = false;
        CancelInvoke();
    }
}
