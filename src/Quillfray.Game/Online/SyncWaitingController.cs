using Quillfray.Engine.Core;
using Quillfray.Game.Core;
using Quillfray.Online.Contracts;
using Quillfray.Words;

namespace Quillfray.Game.Online;

/// <summary>
/// Turns two devices that share a room into one match that starts on both at the same server-clock instant with the
/// same board: the joiner sends its user id, the creator fetches a board for the pair and sends it, the joiner
/// answers with the start time (server time + 3 s), and both raise <see cref="GameEvent.GameStart"/>. A watchdog
/// ends a step that stays silent for 11 s (<see cref="GameEvent.SyncTimedOut"/>), and the creator of a
/// competitive room plays the bot when no user id arrives within 7 s.
/// </summary>
/// <remarks>
/// A room join that is a rejoin (<see cref="RoomJoin.IsRejoin"/>) starts no new handshake: a running match goes on,
/// and a handshake under way goes on under its own watchdog. Handshake messages (through
/// <see cref="IRoomClient.MessageReceived"/>) are taken only in their step (the creator takes user ids and boards from
/// the backend, the joiner takes the board and only while a handshake is under way), and the first user id (or the
/// bot fallback) fixes the opponent, so a stray, late or repeated message cannot restart a match or ask for a second
/// board. A rematch (<see cref="StartRematch"/>) runs the same exchange again in the room of the last match, with
/// the same roles and board language; it ends unfinished with <see cref="RematchFailed"/> rather than
/// <see cref="GameEvent.SyncTimedOut"/>, which would send the waiting room searching. Once the board is fixed, the
/// room's messages belong to its match (<see cref="IRoomClient.BeginMatchMessages"/>).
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

    private const int TotalLetters = (int)BoardSize.FourByFour;

    private readonly EventParam _sent = new();
    private int _currentWaitingTime;
    private bool _synchronizingData;
    private bool _player2IsBot;
    private bool _boardAsked;
    private bool _isRematch;
    private string _languageCode = string.Empty;

    /// <summary>The room client, whose joins, departures and messages drive the handshake; set by the composition root before it wakes.</summary>
    public IRoomClient? Room { get; set; }

    /// <summary>The clock, the player and the board requests; set by the composition root.</summary>
    public IOnlineServices? Services { get; set; }

    /// <summary>A handshake is under way.</summary>
    public bool IsSynchronizing => _synchronizingData;

    /// <summary>The match being prepared (or the last one) is against the bot.</summary>
    public bool Player2IsBot => _player2IsBot;

    /// <summary>A rematch's handshake ended without a match: a step stayed silent, or the other player left.</summary>
    public event Action? RematchFailed;

    private IRoomClient RoomClient => Room ?? throw new InvalidOperationException("SyncWaitingController.Room is not set.");

    private IOnlineServices OnlineServices => Services ?? throw new InvalidOperationException("SyncWaitingController.Services is not set.");

    // Both players of a room play its language: the friendly match's, or their own board language, fixed on the join
    // (the friendly-match record is reset when a match ends, and a rematch plays the same language).
    private BoardLanguage? MatchLanguage() => BoardLanguages.TryParse(_languageCode, out var language) ? language : null;

    protected override void Awake()
    {
        var room = RoomClient;
        room.Joined += OnJoinedRoom;
        room.MessageReceived += OnMessageReceived;
        room.PlayerLeft += OnPlayerLeftRoom;
        EventManager.StartListening(GameEvent.LeaveButtonPressed, CancelPlay);
    }

    protected override void OnDestroy()
    {
        if (Room is { } room)
        {
            room.Joined -= OnJoinedRoom;
            room.MessageReceived -= OnMessageReceived;
            room.PlayerLeft -= OnPlayerLeftRoom;
        }

        EventManager.StopListening(GameEvent.LeaveButtonPressed, CancelPlay);
    }

    private void OnMessageReceived(RoomMessage message)
    {
        switch (message.Kind)
        {
            case RoomMessageKind.PlayerId:
                OnReceivedOpponentId(message.IntValue);
                break;
            case RoomMessageKind.BoardInfo:
                OnReceivedBoardInfo(message.ToEventParam());
                break;
            case RoomMessageKind.PlayerReady:
                OnOpponentReadyToPlay(message.DoubleValue);
                break;
        }
    }

    private void OnJoinedRoom(RoomJoin joined)
    {
        GameLog.Debug("SYNC:ON JOINED ROOM!");
        if (joined.IsRejoin)
        {
            return;
        }

        var services = OnlineServices;
        _languageCode = services.IsFriendlyMatch ? services.FriendlyMatchLanguage : services.BoardLanguage;
        BeginHandshake(rematch: false);
        if (RoomClient.IsRoomCreator)
        {
            GameLog.Debug("SYNC: created the room");
            if (!services.IsFriendlyMatch)
            {
                Invoke(nameof(PlayAgainstBot), TimeToPlayAgainstBot);
            }
        }
    }

    /// <summary>
    /// Starts the handshake of a rematch in the room of the match that has just ended: the joiner introduces itself
    /// again and the creator asks for a new board for the pair, in the same language; no bot stands in.
    /// </summary>
    public void StartRematch()
    {
        GameLog.Debug("SYNC: rematch");
        BeginHandshake(rematch: true);
        if (RoomClient.IsRoomCreator)
        {
            StartWatchdog(); // the joiner's id is on its way: nobody waits for it longer than for any step
        }
    }

    /// <summary>A handshake from its start: the joiner sends its user id; the creator waits for it.</summary>
    private void BeginHandshake(bool rematch)
    {
        _synchronizingData = true;
        _isRematch = rematch;
        _player2IsBot = false;
        _boardAsked = false;
        if (RoomClient.IsRoomCreator)
        {
            return;
        }

        GameLog.Debug("SYNC: joined a room someone else created");
        Send(RoomMessageKind.PlayerId, p => p.IntValue = OnlineServices.PlayerUserId);
        StartWatchdog();
    }

    /// <summary>The opponent's id, or the bot's from the fallback; the first one fixes the opponent, later ones are ignored.</summary>
    private void OnReceivedOpponentId(int opponentId)
    {
        if (!_synchronizingData || !RoomClient.IsRoomCreator || _boardAsked)
        {
            return;
        }

        GameLog.Debug("SYNC:ON RECEIVED OPP ID!");
        _boardAsked = true;
        CancelInvoke(nameof(PlayAgainstBot));
        OnlineServices.GetBoard(opponentId, _languageCode, TotalLetters, OnGetBoardComplete);
        StartWatchdog();
    }

    private void OnGetBoardComplete(LoadedBoard board)
    {
        if (!_synchronizingData || !RoomClient.IsRoomCreator)
        {
            return;
        }

        GameLog.Debug("SYNC:ON BOARD COMPLETE!");
        CancelWatchdog();
        RoomClient.BeginMatchMessages(board.BoardId);
        var param = new EventParam
        {
            IntValue = board.BoardId, StringValue = board.Letters, ExtraInfo = board.Words, BoardModifiersInfo = OnlineServices.GetBoardModifiers(),
            Language = MatchLanguage(),
        };
        EventManager.TriggerEvent(GameEvent.LoadBoard, param);
        if (_player2IsBot)
        {
            GameLog.Debug("Starting a match against the bot");
            StartGame(OnlineServices.GetServerTime() + SecondsToStart);
            return;
        }

        Send(RoomMessageKind.BoardInfo, p =>
        {
            p.IntValue = param.IntValue;
            p.StringValue = param.StringValue;
            p.ExtraInfo = param.ExtraInfo;
            p.BoardModifiersInfo = param.BoardModifiersInfo;
        });
        StartWatchdog();
    }

    private void OnReceivedBoardInfo(EventParam param)
    {
        if (!_synchronizingData || RoomClient.IsRoomCreator)
        {
            return;
        }

        GameLog.Debug("SYNC:ON RECEIVED BOARD INFO!");
        param.Language = MatchLanguage();
        OnlineServices.BoardReceived(new LoadedBoard(param.IntValue, param.StringValue ?? string.Empty, param.ExtraInfo ?? string.Empty));
        RoomClient.BeginMatchMessages(param.IntValue);
        EventManager.TriggerEvent(GameEvent.LoadBoard, param);
        var startTime = OnlineServices.GetServerTime() + SecondsToStart;
        GameLog.Debug("Starting game at " + startTime);
        Send(RoomMessageKind.PlayerReady, p => p.DoubleValue = startTime);
        StartGame(startTime);
    }

    private void OnOpponentReadyToPlay(double startTime)
    {
        if (_synchronizingData && RoomClient.IsRoomCreator)
        {
            StartGame(startTime);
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

        _synchronizingData = false;
        CancelWatchdog();
        EventManager.TriggerEvent(GameEvent.GameStart, new EventParam { DoubleValue = startTime, BoolValue = _player2IsBot });
    }

    private void PlayAgainstBot()
    {
        GameLog.Debug("Playing against the bot");
        CancelWatchdog();
        _player2IsBot = true;
        RoomClient.GiveUpSeat(); // the room is done with: no joiner may arrive while the bot match starts
        OnReceivedOpponentId(BotUserId);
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
            _currentWaitingTime = 0;
            EndUnfinished();
            return;
        }

        _currentWaitingTime++;
    }

    /// <summary>
    /// The other player left: a handshake under way ends at once, and so does the bot fallback, which would
    /// otherwise start a bot match while the waiting room is already searching again.
    /// </summary>
    private void OnPlayerLeftRoom(RoomPlayer player)
    {
        CancelWatchdog();
        if (_synchronizingData)
        {
            CancelInvoke(nameof(PlayAgainstBot));
            EndUnfinished();
        }
    }

    /// <summary>The handshake ends without a match: the waiting room hears of it, or the rematch's owner.</summary>
    private void EndUnfinished()
    {
        _synchronizingData = false;
        if (_isRematch)
        {
            _isRematch = false;
            RematchFailed?.Invoke();
            return;
        }

        EventManager.TriggerEvent(GameEvent.SyncTimedOut);
    }

    private void CancelPlay(EventParam param)
    {
        CancelWatchdog();
        CancelInvoke(nameof(PlayAgainstBot));
    }

    private void Send(RoomMessageKind kind, Action<EventParam> fill)
    {
        _sent.ByteValue = (byte)kind;
        _sent.StringValue = _sent.ExtraInfo = _sent.BoardModifiersInfo = null;
        _sent.IntValue = 0;
        _sent.FloatValue = 0;
        _sent.DoubleValue = 0;
        _sent.BoolValue = false;
        fill(_sent);
        RoomClient.SendEvent(_sent);
    }
}
