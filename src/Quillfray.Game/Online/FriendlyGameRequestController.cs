using Quillfray.Words;
using Quillfray.Backend.Contracts;
using Quillfray.Engine.Core;
using Quillfray.Game.App;
using Quillfray.Game.Audio;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;

namespace Quillfray.Game.Online;

/// <summary>
/// The friendly-match request as both players' popups show it (the popup only draws this state). The sender sees
/// "SENDING_REQUEST", then "WAITING_OPPONENT" with Cancel; the invited friend sees the sender's name and
/// "FRIEND_WANTSTOPLAY" with Accept and Cancel. While open, both check every <see cref="ExpiryCheckSeconds"/> whether
/// the request expired and poll its status one second after each answer; the request closes on expiry, a turn-down
/// or Cancel, and on acceptance the player goes to the waiting room (<see cref="GameEvent.FriendlyGameAccepted"/> with
/// <c>IntValue</c> 1 and the room name in <c>StringValue</c>). Status answers are heard also after the popup closed, so an
/// acceptance that arrives late still moves the player to the waiting room.
/// </summary>
public sealed class FriendlyGameRequestController : Behaviour
{
    /// <summary>Seconds between the expiry checks.</summary>
    public const float ExpiryCheckSeconds = 0.5f;

    /// <summary>Seconds from a status answer to the next status poll.</summary>
    public const float StatusPollSeconds = 1f;

    /// <summary>Request status: still open.</summary>
    public const int StatusOpen = 0;

    /// <summary>Request status: accepted by the invited friend.</summary>
    public const int StatusAccepted = 1;

    /// <summary>Request status: turned down by either side (or expired on the server).</summary>
    public const int StatusTurnedDown = 2;

    private const string ExpiryTimerName = nameof(CheckExpiredRequest);
    private const string StatusTimerName = nameof(CheckRequestStatus);

    private static FriendlyGameRequestController? _instance;
    private bool _waitingSendComplete;
    private bool _cancelledBeforeSent;

    /// <summary>The live request state, or null before the backend client was installed.</summary>
    public static FriendlyGameRequestController? Instance => _instance;

    /// <summary>True while the request popup is to be shown.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>True on the sender's side (only Cancel is offered).</summary>
    public bool IsSender { get; private set; }

    /// <summary>True when the Accept button is offered (the invited friend's side).</summary>
    public bool ShowAccept => IsOpen && !IsSender;

    /// <summary>The localisation key of the message line: "SENDING_REQUEST", "WAITING_OPPONENT" or "FRIEND_WANTSTOPLAY".</summary>
    public string MessageKey { get; private set; } = string.Empty;

    /// <summary>The name of the friend who sent the request (receiver's side; empty on the sender's).</summary>
    public string FriendName { get; private set; } = string.Empty;

    /// <summary>The board language of the match: the flag to show, or its code when there is none.</summary>
    public BoardLanguageFlag Flag { get; private set; } = BoardLanguageFlag.For(null);

    /// <summary>Raised whenever the popup's state changes (opened, message, closed).</summary>
    public event Action? Changed;

    /// <summary>The backend session whose match controller sends, polls and receives the requests; set before Awake.</summary>
    public ServerController? Session { get; set; }

    private MatchController? Matches => Session?.MatchController;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this) || Matches is not { } matches)
        {
            return;
        }

        matches.RequestSent += OnRequestSent;
        matches.RequestStatusAnswered += UpdateWaitingStatus;
        matches.InvitationReceived += OnReceivedRequest;
    }

    protected override void OnDestroy()
    {
        if (!SingleInstance.Release(ref _instance, this) || Matches is not { } matches)
        {
            return;
        }

        matches.RequestSent -= OnRequestSent;
        matches.RequestStatusAnswered -= UpdateWaitingStatus;
        matches.InvitationReceived -= OnReceivedRequest;
    }

    /// <summary>The friends screen's play button: invites <paramref name="userid"/> (named <paramref name="friendName"/>) and opens the sender's popup.</summary>
    public void RequestMatch(int userid, string? friendName = null)
    {
        if (Matches is not { } matches)
        {
            return;
        }

        matches.SendFriendlyMatchRequest(userid, friendName);
        IsSender = true;
        _waitingSendComplete = true;
        _cancelledBeforeSent = false;
        FriendName = string.Empty;
        MessageKey = "SENDING_REQUEST";
        Flag = BoardLanguageFlag.For(Session?.PlayerData.BoardLanguage);
        Open();
    }

    /// <summary>Accept (invited friend): the answer goes to the server and the popup closes; the waiting room follows the server's confirmation.</summary>
    public void ActionReceiverAcceptMatch()
    {
        SoundManager.Instance?.Play("TapButton");
        Matches?.SetFriendlyMatchRequest(true);
        ClosePopup();
    }

    /// <summary>Cancel, on either side: the request is turned down and the popup closes.</summary>
    public void ActionCancel()
    {
        if (IsSender)
        {
            // A request whose sending has not been answered has no id yet: it is turned down once it has one.
            _cancelledBeforeSent = _waitingSendComplete;
        }
        else
        {
            SoundManager.Instance?.Play("TapButton");
        }

        if (!_cancelledBeforeSent)
        {
            Matches?.SetFriendlyMatchRequest(false);
        }

        ClosePopup();
    }

    /// <summary>Closes the request popup when the server clock is past the request's expiry.</summary>
    public void CheckExpiredRequest()
    {
        if (Session is { } session && session.ServerClock.GetServerDateTime() > session.MatchController.FriendlyMatchInfo.ExpiresAt)
        {
            ClosePopup();
        }
    }

    /// <summary>Polls the request's status; the answer comes back as <see cref="MatchController.RequestStatusAnswered"/>.</summary>
    public void CheckRequestStatus() => Matches?.GetFriendlyMatchRequest();

    private void OnReceivedRequest(FriendlyMatchResponse request)
    {
        IsSender = false;
        _waitingSendComplete = false;
        FriendName = request.UserName ?? string.Empty;
        MessageKey = "FRIEND_WANTSTOPLAY";
        Flag = BoardLanguageFlag.For(request.Language);
        Open();
        StartExpiryChecks();
        ScheduleStatusPoll();
    }

    /// <summary>The send confirmation counts as an open request's status.</summary>
    private void OnRequestSent() => UpdateWaitingStatus(StatusOpen);

    /// <summary>The send confirmation (0) or a status answer: open → keep polling, accepted → waiting room, turned down → close.</summary>
    private void UpdateWaitingStatus(int status)
    {
        switch (status)
        {
            case StatusOpen when _cancelledBeforeSent:
                _cancelledBeforeSent = false;
                _waitingSendComplete = false;
                Matches?.SetFriendlyMatchRequest(false);
                break;
            case StatusOpen:
                if (_waitingSendComplete)
                {
                    _waitingSendComplete = false;
                    MessageKey = "WAITING_OPPONENT";
                    StartExpiryChecks();
                    Changed?.Invoke();
                }

                if (IsOpen)
                {
                    ScheduleStatusPoll();
                }

                break;
            case StatusAccepted:
                CanvasController.Instance?.ShowCanvas(ScreenKind.WaitingRoom);
                EventManager.TriggerEvent(GameEvent.FriendlyGameAccepted,
                    new EventParam { IntValue = 1, StringValue = Matches?.FriendlyMatchInfo.RoomName });
                ClosePopup();
                break;
            case StatusTurnedDown:
                ClosePopup();
                break;
        }
    }

    private void Open()
    {
        IsOpen = true;
        Changed?.Invoke();
    }

    private void ClosePopup()
    {
        CancelInvoke(StatusTimerName);
        CancelInvoke(ExpiryTimerName);
        if (IsOpen)
        {
            IsOpen = false;
            Changed?.Invoke();
        }
    }

    private void StartExpiryChecks()
    {
        CancelInvoke(ExpiryTimerName);
        InvokeRepeating(CheckExpiredRequest, 0f, ExpiryCheckSeconds, ExpiryTimerName);
    }

    private void ScheduleStatusPoll()
    {
        CancelInvoke(StatusTimerName);
        Invoke(CheckRequestStatus, StatusPollSeconds, StatusTimerName);
    }
}

/// <summary>The flag of a board language from <see cref="GameConfig.FlagLanguages"/>, or, for a language without one, its code.</summary>
public sealed record BoardLanguageFlag(LFlag? Flag, string Code)
{
    /// <summary>The flag of <paramref name="boardLanguage"/> (a <see cref="BoardLanguage"/> name); none for an unknown name or a language without a flag.</summary>
    public static BoardLanguageFlag For(string? boardLanguage)
    {
        var code = boardLanguage ?? string.Empty;
        var flag = Enum.TryParse<BoardLanguage>(code, ignoreCase: false, out var language) && Enum.IsDefined(language)
            ? GameConfig.FlagLanguages.Find(entry => entry.Language == language)
            : null;
        return new BoardLanguageFlag(flag, code);
    }
}
