using Quillfray.Engine.Core;
using Quillfray.Game.Core;

namespace Quillfray.Game.Online;

/// <summary>
/// Turns two devices that share a room into one match that starts on both at the same server-clock instant with the
/// same board: the joiner sends its user id, the creator fetches a board for the pair and sends it, the joiner
/// answers with the start time (server time + 3 s), and both raise <see cref="EVENT_TYPE.GAME_START"/>. A watchdog
/// ends a step that stays silent for 11 s (<see cref="EVENT_TYPE.PHOTON_SYNCTIMEOUT"/>), and the creator of a
/// competitive room plays the bot when no user id arrives within 7 s.
/// </summary>
/// <remarks>
/// A room join that is a rejoin (announced by <see cref="EVENT_TYPE.PHOTON_REJOINROOM"/> just before it) starts no new
/// handshake: a running match goes on, and a handshake under way goes on under its own watchdog. Handshake messages
/// are taken only in their step (the creator takes user ids and boards from the backend, the joiner takes the board
/// and only while a handshake is under way), and the first user id (or the bot fallback) fixes the opponent, so a
/// stray, late or repeated message cannot restart a match or ask for a second board.
/// </remarks>
public sealed class SyncWaitingController : Behaviour
{
    /// <summary>One-second watchdog ticks of silence tolerated in a handshake step.</summary>
    public const int TimeoutBetweenSteps = 10;

    /// <summary>Seconds the creator of a competitive room waits for the opponent's user id before it plays the bot.</summary>
    public const int TimeToPlayAgainstBot = 7;

    /// <summary>Seconds from the joiner's board arrival to the agreed start.</summary>
    public const double SecondsToStart = 3;

    /// <summary>The bot's user id, given to the backend as the opponent of a bot match.</summary>
    public const int BotUserId = 1;

    private const int TotalLetters = (int)BOARD_TYPE.BOARD_4X4;

    private readonly EventParam _sent = new();
    private int _currentWaitingTime;
    private bool _syncronizingData;
    private bool _player2IsBot;
    private bool _joinIsRejoin;
    private bool _boardAsked;

    /// <summary>The room client; set by the composition root.</summary>
    public IRoomClient? Room { get; set; }

    /// <summary>The clock, the player and the board requests; set by the composition root.</summary>
    public IOnlineServices? Services { get; set; }

    /// <summary>A handshake is under way.</summary>
    public bool IsSynchronizing => _syncronizingData;

    /// <summary>The match being prepared (or the last one) is against the bot.</summary>
    public bool Player2IsBot => _player2IsBot;

    private IRoomClient RoomClient => Room ?? throw new InvalidOperationException("SyncWaitingController.Room is not set.");

    private IOnlineServices OnlineServices => Services ?? throw new InvalidOperationException("SyncWaitingController.Services is not set.");

    protected override void Awake()
    {
        foreach (var (kind, handler) in Subscriptions())
        {
            EventManager.StartListening(kind, handler);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var (kind, handler) in Subscriptions())
        {
            EventManager.StopListening(kind, handler);
        }
    }

    private (EVENT_TYPE Kind, Action<EventParam> Handler)[] Subscriptions() =>
    [
        (EVENT_TYPE.PHOTON_REJOINROOM, OnRejoinedRoom),
        (EVENT_TYPE.PHOTON_JOINROOM, OnJoinedRoom),
        (EVENT_TYPE.PHOTON_RECEIVEDPLAYERID, OnReceivedOpponentId),
        (EVENT_TYPE.SERVER_GETBOARDCOMPLETE, OnGetBoardComplete),
        (EVENT_TYPE.PHOTON_RECEIVEDBOARDINFO, OnReceivedBoardInfo),
        (EVENT_TYPE.PHOTON_OPPONENTREADYTOPLAY, OnOpponentReadyToPlay),
        (EVENT_TYPE.PHOTON_PLAYERLEFTROOM, OnPlayerLeftRoom),
        (EVENT_TYPE.PLAYER_PRESS_LEAVE_BUTTON, CancelPlay),
    ];

    private void OnRejoinedRoom(EventParam param) => _joinIsRejoin = true;

    private void OnJoinedRoom(EventParam param)
    {
        GameLog.Debug("SYNC:ON JOINED ROOM!");
        if (_joinIsRejoin)
        {
            _joinIsRejoin = false;
            return;
        }

        _syncronizingData = true;
        _player2IsBot = false;
        _boardAsked = false;
        if (RoomClient.isMasterClient)
        {
            GameLog.Debug("SYNC:I'M MASTER!");
            if (!OnlineServices.isFriendlyMatch)
            {
                Invoke(nameof(PlayAgainstBot), TimeToPlayAgainstBot);
            }

            return;
        }

        GameLog.Debug("SYNC: NOT MASTER CLIENT!");
        Send(PUN_EVENT_TYPE.PlayerId, p => p.intValue = OnlineServices.PlayerUserId);
        StartWatchdog();
    }

    /// <summary>The opponent's id, or the bot's from the fallback; the first one fixes the opponent, later ones are ignored.</summary>
    private void OnReceivedOpponentId(EventParam param)
    {
        if (!_syncronizingData || !RoomClient.isMasterClient || _boardAsked)
        {
            return;
        }

        GameLog.Debug("SYNC:ON RECEIVED OPP ID!");
        _boardAsked = true;
        CancelInvoke(nameof(PlayAgainstBot));
        var services = OnlineServices;
        services.GetBoard(param.intValue, services.isFriendlyMatch ? services.FriendlyMatchLanguage : services.BoardLanguage, TotalLetters);
        StartWatchdog();
    }

    private void OnGetBoardComplete(EventParam param)
    {
        if (!_syncronizingData || !RoomClient.isMasterClient)
        {
            return;
        }

        GameLog.Debug("SYNC:ON BOARD COMPLETE!");
        CancelWatchdog();
        param.strBoardModifiersInfo = OnlineServices.GetBoardModifiers();
        EventManager.TriggerEvent(EVENT_TYPE.LOAD_BOARD, param);
        if (_player2IsBot)
        {
            GameLog.Debug("Start game contra Bot");
            StartGame(OnlineServices.GetServerTime() + SecondsToStart);
            return;
        }

        Send(PUN_EVENT_TYPE.BoardInfo, p =>
        {
            p.intValue = param.intValue;
            p.strValue = param.strValue;
            p.strExtraInfo = param.strExtraInfo;
            p.strBoardModifiersInfo = param.strBoardModifiersInfo;
        });
        StartWatchdog();
    }

    private void OnReceivedBoardInfo(EventParam param)
    {
        if (!_syncronizingData || RoomClient.isMasterClient)
        {
            return;
        }

        GameLog.Debug("SYNC:ON RECEIVED BOARD INFO!");
        EventManager.TriggerEvent(EVENT_TYPE.LOAD_BOARD, param);
        var startTime = OnlineServices.GetServerTime() + SecondsToStart;
        GameLog.Debug("Starting game at " + startTime);
        Send(PUN_EVENT_TYPE.PlayerReady, p => p.douValue = startTime);
        StartGame(startTime);
    }

    private void OnOpponentReadyToPlay(EventParam param)
    {
        if (_syncronizingData && RoomClient.isMasterClient)
        {
            StartGame(param.douValue);
        }
    }

    private void StartGame(double startTime)
    {
        GameLog.Debug("SYNC:ON START GAME!");
        RoomClient.GetOpponentInformation();
        if (_player2IsBot)
        {
            RoomClient.LeaveRoom();
        }

        _syncronizingData = false;
        CancelWatchdog();
        EventManager.TriggerEvent(EVENT_TYPE.GAME_START, new EventParam { douValue = startTime, boolValue = _player2IsBot });
    }

    private void PlayAgainstBot()
    {
        GameLog.Debug("Voy a jugar contra un Bot");
        CancelWatchdog();
        _player2IsBot = true;
        OnReceivedOpponentId(new EventParam { byteValue = (byte)PUN_EVENT_TYPE.PlayerId, intValue = BotUserId });
    }

    private void StartWatchdog()
    {
        CancelWatchdog();
        _currentWaitingTime = 0;
        InvokeRepeating(nameof(WaitForSyncMessage), 1f, 1f);
    }

    private void CancelWatchdog() => CancelInvoke(nameof(WaitForSyncMessage));

    private void WaitForSyncMessage()
    {
        GameLog.Debug("SYNC:ON WAIT SYNC!");
        if (_currentWaitingTime >= TimeoutBetweenSteps)
        {
            CancelWatchdog();
            _syncronizingData = false;
            _currentWaitingTime = 0;
            EventManager.TriggerEvent(EVENT_TYPE.PHOTON_SYNCTIMEOUT);
            return;
        }

        _currentWaitingTime++;
    }

    /// <summary>
    /// The other player left: a handshake under way ends at once, and so does the bot fallback, which would
    /// otherwise start a bot match while the waiting room is already searching again.
    /// </summary>
    private void OnPlayerLeftRoom(EventParam param)
    {
        CancelWatchdog();
        if (_syncronizingData)
        {
            CancelInvoke(nameof(PlayAgainstBot));
            _syncronizingData = false;
            EventManager.TriggerEvent(EVENT_TYPE.PHOTON_SYNCTIMEOUT);
        }
    }

    private void CancelPlay(EventParam param)
    {
        CancelWatchdog();
        CancelInvoke(nameof(PlayAgainstBot));
    }

    private void Send(PUN_EVENT_TYPE kind, Action<EventParam> fill)
    {
        _sent.byteValue = (byte)kind;
        _sent.strValue = _sent.strExtraInfo = _sent.strBoardModifiersInfo = null;
        _sent.intValue = 0;
        _sent.flValue = 0;
        _sent.douValue = 0;
        _sent.boolValue = false;
        fill(_sent);
        RoomClient.SendEvent(_sent);
    }
}
