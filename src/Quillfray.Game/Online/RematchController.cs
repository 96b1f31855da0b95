using Quillfray.Engine.Core;
using Quillfray.Game.Core;
using Quillfray.Game.Match;
using Quillfray.Online.Contracts;

namespace Quillfray.Game.Online;

/// <summary>What the result of a match against another player offers of a rematch.</summary>
public enum RematchState
{
    /// <summary>No rematch: a match against the bot, a practice, a match the player left, or a match being played.</summary>
    None,

    /// <summary>The player may ask, until the window closes.</summary>
    Open,

    /// <summary>The player asked and waits for the opponent's ask.</summary>
    Asked,

    /// <summary>Both asked: the handshake of the second match runs.</summary>
    Starting,

    /// <summary>The window passed without both asking.</summary>
    Expired,

    /// <summary>The opponent left the match, the room or the result.</summary>
    OpponentLeft,

    /// <summary>A competitive rematch spends a life, and the player has none.</summary>
    NoLives,
}

/// <summary>
/// The rematch on the result of a match against another player: for <see cref="WindowSeconds"/> after the result shows,
/// each player may ask (<see cref="Ask"/>, a <see cref="RoomMessageKind.Rematch"/> message); once both have, the two
/// play a second match in the same room, on a new board, through the usual handshake
/// (<see cref="SyncWaitingController.StartRematch"/>) and countdown, a competitive one spending a life like any. The
/// room is kept while the window is open (<see cref="HoldsRoom"/>) and left as after any match once it closes: it
/// passed, the opponent left the room, or the player went home (<see cref="GoHome"/>). A player who has asked waits
/// <see cref="AnswerGraceSeconds"/> past the window for an ask still on its way. Main thread only.
/// </summary>
public sealed class RematchController : Behaviour
{
    /// <summary>Seconds from the result showing during which both players must ask.</summary>
    public const float WindowSeconds = 10f;

    /// <summary>Seconds a player who asked still takes the opponent's ask after the window, for one sent just in time.</summary>
    public const float AnswerGraceSeconds = 1.5f;

    private readonly EventParam _ask = new() { ByteValue = (byte)RoomMessageKind.Rematch };
    private double _closesAt;
    private bool _opponentPresent;

    /// <summary>The room of the match; set by the composition root before it wakes.</summary>
    public IRoomClient? Room { get; set; }

    /// <summary>The start-of-match handshake, which runs the rematch's; set by the composition root before it wakes.</summary>
    public SyncWaitingController? Handshake { get; set; }

    /// <summary>The match flow, which says how the match ended and whether against the bot.</summary>
    public GameplayController? Flow { get; set; }

    /// <summary>Whether the match that ended counted (its rematch then spends a life).</summary>
    public Func<bool> IsCompetitive { get; set; } = () => MatchServices.Current.IsCompetitiveMatch;

    /// <summary>The player's lives now.</summary>
    public Func<int> Lives { get; set; } = () => 0;

    /// <summary>What the result offers now.</summary>
    public RematchState State { get; private set; }

    /// <summary>The opponent has asked for a rematch of the match that ended.</summary>
    public bool OpponentAsked { get; private set; }

    /// <summary>Whole seconds left of the window (0 once it has passed).</summary>
    public int SecondsLeft { get; private set; }

    /// <summary>The match being played (or the last one) is a rematch.</summary>
    public bool IsRematchMatch { get; private set; }

    /// <summary>True while the room is kept for a rematch; the end of the match leaves it otherwise.</summary>
    public bool HoldsRoom { get; private set; }

    /// <summary>The state, the opponent's ask or the seconds left changed.</summary>
    public event Action? Changed;

    /// <summary>Both players asked: the rematch's handshake starts now.</summary>
    public event Action? Agreed;

    /// <summary>The rematch's handshake ended without a match; the room has been left.</summary>
    public event Action? Failed;

    /// <summary>The player asks for a rematch; only while the window is open.</summary>
    public void Ask()
    {
        if (State != RematchState.Open)
        {
            return;
        }

        State = RematchState.Asked;
        RoomClient.SendEvent(_ask);
        if (OpponentAsked)
        {
            Agree();
            return;
        }

        Changed?.Invoke();
    }

    /// <summary>The player goes home from the result: no rematch any more, and the room is left as after any match.</summary>
    public void GoHome()
    {
        if (State != RematchState.Starting)
        {
            Close(RematchState.None);
        }
    }

    protected override void Awake()
    {
        var room = RoomClient;
        room.MessageReceived += OnMessage;
        room.PlayerLeft += OnPlayerLeft;
        room.PlayerEntered += OnPlayerEntered;
        if (Handshake is not null)
        {
            Handshake.RematchFailed += OnHandshakeFailed;
        }

        EventManager.StartListening(GameEvent.GameStart, OnGameStart);
        EventManager.StartListening(GameEvent.GameEnd, OnGameEnd);
    }

    protected override void OnDestroy()
    {
        if (Room is { } room)
        {
            room.MessageReceived -= OnMessage;
            room.PlayerLeft -= OnPlayerLeft;
            room.PlayerEntered -= OnPlayerEntered;
        }

        if (Handshake is not null)
        {
            Handshake.RematchFailed -= OnHandshakeFailed;
        }

        EventManager.StopListening(GameEvent.GameStart, OnGameStart);
        EventManager.StopListening(GameEvent.GameEnd, OnGameEnd);
    }

    protected override void Update()
    {
        if (State is not (RematchState.Open or RematchState.Asked or RematchState.NoLives))
        {
            return;
        }

        var left = _closesAt - Time.Time;
        var grace = State == RematchState.Asked ? AnswerGraceSeconds : 0;
        if (left + grace <= 0)
        {
            SecondsLeft = 0;
            Close(RematchState.Expired);
            return;
        }

        var shown = (int)Math.Ceiling(Math.Max(0, left));
        if (shown != SecondsLeft)
        {
            SecondsLeft = shown;
            Changed?.Invoke();
        }
    }

    private IRoomClient RoomClient => Room ?? throw new InvalidOperationException("RematchController.Room is not set.");

    private bool IsWindowOpen => State is RematchState.Open or RematchState.Asked or RematchState.NoLives;

    private void OnGameStart(EventParam param)
    {
        IsRematchMatch = State == RematchState.Starting;
        State = RematchState.None;
        HoldsRoom = false;
        OpponentAsked = false;
        _opponentPresent = true;
        Changed?.Invoke();
    }

    /// <summary>A match against another player that was played out (or whose opponent left) offers its rematch.</summary>
    private void OnGameEnd(EventParam param)
    {
        if (Flow is null || Flow.IsBotMatch || Flow.Ending == MatchEnding.Left)
        {
            State = RematchState.None;
        }
        else if (Flow.Ending == MatchEnding.OpponentLeft || !_opponentPresent)
        {
            State = RematchState.OpponentLeft;
        }
        else
        {
            HoldsRoom = true;
            _closesAt = Time.Time + WindowSeconds;
            SecondsLeft = (int)WindowSeconds;
            State = IsCompetitive() && Lives() <= 0 ? RematchState.NoLives : RematchState.Open;
        }

        Changed?.Invoke();
    }

    /// <summary>The opponent's ask (the messenger lets through only one for the match that ended, even one that came before its end here).</summary>
    private void OnMessage(RoomMessage message)
    {
        if (message.Kind != RoomMessageKind.Rematch || OpponentAsked)
        {
            return;
        }

        OpponentAsked = true;
        if (State == RematchState.Asked)
        {
            Agree();
            return;
        }

        Changed?.Invoke();
    }

    private void OnPlayerEntered(RoomPlayer player) => _opponentPresent = true;

    private void OnPlayerLeft(RoomPlayer player)
    {
        _opponentPresent = false;
        if (IsWindowOpen)
        {
            Close(RematchState.OpponentLeft);
        }
    }

    private void Agree()
    {
        State = RematchState.Starting;
        Changed?.Invoke();
        Agreed?.Invoke();
        Handshake?.StartRematch();
    }

    private void OnHandshakeFailed()
    {
        if (State == RematchState.Starting)
        {
            Close(RematchState.OpponentLeft);
            Failed?.Invoke();
        }
    }

    /// <summary>The window is over: the room goes as after any match.</summary>
    private void Close(RematchState state)
    {
        State = state;
        if (HoldsRoom)
        {
            HoldsRoom = false;
            RoomClient.LeaveRoom();
        }

        Changed?.Invoke();
    }
}
