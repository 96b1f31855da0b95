using Quillfray.Engine.Core;
using Quillfray.Game.App;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;

namespace Quillfray.Game.Online;

/// <summary>
/// The competitive road against the bot, on this device alone: when the waiting room opens
/// (<see cref="EVENT_TYPE.PHOTON_WAITINGJOIN"/>) it waits <see cref="SearchSeconds"/>, asks the backend for a board
/// against the bot (opponent 1, the player's board language, 16 letters), and when the board arrives starts the match
/// at server time + 3 s with the bot flag. A board that does not come within <see cref="TimeoutSeconds"/> ends the
/// road with <see cref="EVENT_TYPE.PHOTON_SYNCTIMEOUT"/>; the leave button cancels it.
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
        EventManager.StartListening(EVENT_TYPE.PHOTON_WAITINGJOIN, OnWaitingJoin);
        EventManager.StartListening(EVENT_TYPE.SERVER_GETBOARDCOMPLETE, OnGetBoardComplete);
        EventManager.StartListening(EVENT_TYPE.PLAYER_PRESS_LEAVE_BUTTON, CancelPlay);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        EventManager.StopListening(EVENT_TYPE.PHOTON_WAITINGJOIN, OnWaitingJoin);
        EventManager.StopListening(EVENT_TYPE.SERVER_GETBOARDCOMPLETE, OnGetBoardComplete);
        EventManager.StopListening(EVENT_TYPE.PLAYER_PRESS_LEAVE_BUTTON, CancelPlay);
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

        var language = Enum.TryParse<BOARD_LANGUAGES>(Account.Player.BoardLanguage, out var parsed) ? parsed : BOARD_LANGUAGES.ES;
        // The watch starts first: a board may arrive within the call.
        Invoke(BoardTimedOut, TimeoutSeconds, TimeoutName);
        Account.GetBoard(BotUserId, language, TotalLetters);
    }

    private void OnGetBoardComplete(EventParam param)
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
            Services.IsCompetitiveMatch = ServerController.Current?.myMatchController.IsCompetitive ?? true;
        }

        Starter.StartBotMatch(param.intValue, param.strValue ?? string.Empty, param.strExtraInfo ?? string.Empty, Account.GetServerTime() + MatchStarter.StartDelay);
    }

    private void BoardTimedOut()
    {
        if (!IsWaiting)
        {
            return;
        }

        IsWaiting = false;
        EventManager.TriggerEvent(EVENT_TYPE.PHOTON_SYNCTIMEOUT);
    }

    private void CancelPlay(EventParam param)
    {
        IsWaiting = false;
        CancelInvoke();
    }
}
