using Quillfray.Engine.Core;
using Quillfray.Game.Core;

namespace Quillfray.Game.App;

/// <summary>
/// Watches the shell's road for the hosts: when each named moment is reached (each a little after its screen has
/// settled, so a screenshot taken then shows it finished) and the summary of each match with the profile before
/// and after it. A new search after a completed match starts the next match's moments (result, home-after) afresh,
/// and so does a rematch, whose board completes the summary of the match before it (whose home-after never comes).
/// </summary>
public sealed class ShellWatcher : Behaviour
{
    /// <summary>The name entry with a name typed.</summary>
    public const string Connect = "connect";

    /// <summary>The tutorial's first page.</summary>
    public const string Tutorial = "tutorial";

    /// <summary>The home screen, first shown.</summary>
    public const string Home = "home";

    /// <summary>The waiting room.</summary>
    public const string Waiting = "waiting";

    /// <summary>The result panel.</summary>
    public const string Result = "result";

    /// <summary>The home screen after a match, its level bar moved and the result answered.</summary>
    public const string HomeAfter = "home-after";

    private const string HomeAfterTimeout = "home-after-timeout";

    /// <summary>The social network's account picker.</summary>
    public const string Picker = "picker";

    /// <summary>The friends popup listing the game friends.</summary>
    public const string Friends = "friends";

    /// <summary>The friends popup listing the social-network friends.</summary>
    public const string SocialFriends = "social-friends";

    /// <summary>The friendly-match request popup.</summary>
    public const string Request = "request";

    /// <summary>The duplicate-profile choice.</summary>
    public const string Duplicate = "duplicate";

    /// <summary>Every named moment of the road from a new profile through a match.</summary>
    public static readonly IReadOnlyList<string> Moments = [Connect, Tutorial, Home, Waiting, Result, HomeAfter];

    /// <summary>"Leave the match?" open on the gameplay screen.</summary>
    public const string Leave = "leave";

    /// <summary>The waiting room showing the opponent's card.</summary>
    public const string Opponent = "opponent";

    /// <summary>The profile, its history shown.</summary>
    public const string Profile = "profile";

    /// <summary>The leaderboard, its list shown.</summary>
    public const string Leaderboard = "leaderboard";

    /// <summary>The settings popup.</summary>
    public const string Settings = "settings";

    /// <summary>The popup choosing the board language.</summary>
    public const string Languages = "languages";

    /// <summary>The named moments of the popups and dialogs (reached only on the roads that show them).</summary>
    public static readonly IReadOnlyList<string> PopupMoments = [Picker, Friends, SocialFriends, Request, Duplicate, Leave, Profile, Leaderboard, Settings, Languages, Opponent];

    /// <summary>The result showing the opponent's ask for a rematch.</summary>
    public const string RematchAsked = "rematch-asked";

    /// <summary>The result showing the player's ask for a rematch, waiting for the opponent's.</summary>
    public const string RematchWaiting = "rematch-waiting";

    /// <summary>The result saying that no rematch can be had any more (time's up, the opponent left, no lives).</summary>
    public const string RematchOver = "rematch-over";

    /// <summary>The named moments of the rematch on a result (reached only after a match against another player).</summary>
    public static readonly IReadOnlyList<string> RematchMoments = [RematchAsked, RematchWaiting, RematchOver];

    /// <summary>Seconds a screen is given to settle before its moment counts.</summary>
    public const double SettleSeconds = 1.0;

    /// <summary>Seconds the home screen after a match is given: the bar, the level-up and the answer.</summary>
    public const double HomeAfterSeconds = 3.0;

    /// <summary>Longest wait for the result's answer before home-after counts anyway.</summary>
    public const double AnswerTimeoutSeconds = 15.0;

    private readonly Dictionary<string, double> _reached = [];
    private readonly Dictionary<string, double> _seen = [];
    private PlayerCard? _before;
    private bool _competitive;
    private bool _opponentIsBot;
    private string? _roomName;
    private bool _searched;
    private bool _friendly;
    private string? _opponentName;
    private MatchSummary? _lastResult;
    private readonly List<MatchSummary> _summaries = [];
    private bool _summarised;
    private bool _rematchAgreed;
    private bool _rematch;

    /// <summary>The shell watched.</summary>
    public Shell? Shell { get; set; }

    /// <summary>The summary of the last match, completed when home-after is reached; null before.</summary>
    public MatchSummary? Summary { get; private set; }

    /// <summary>The summaries of the matches completed so far, in order.</summary>
    public IReadOnlyList<MatchSummary> Summaries => _summaries;

    /// <summary>
    /// A match's summary was completed (home-after reached, or its rematch begun), after it joined
    /// <see cref="Summaries"/>.
    /// </summary>
    public event Action<MatchSummary>? Summarised;

    /// <summary>How many times home showed again after a match (a match and its rematch come home once).</summary>
    public int ReturnsHome { get; private set; }

    /// <summary>The game time at which <paramref name="moment"/> was reached, or null.</summary>
    public double? ReachedAt(string moment) => _reached.TryGetValue(moment, out var time) ? time : null;

    /// <inheritdoc/>
    protected override void Start()
    {
        EventManager.StartListening(GameEvent.WaitingForJoin, OnRoadStarts);
        EventManager.StartListening(GameEvent.FriendlyGameAccepted, OnRoadStarts);
        EventManager.StartListening(GameEvent.GameStart, OnGameStart);
        EventManager.StartListening(GameEvent.LoadBoard, OnLoadBoard);
        if (Shell is not null)
        {
            Shell.Gameplay.ResultShown += OnResultShown;
            Shell.Rematch?.Agreed += OnRematchAgreed;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        EventManager.StopListening(GameEvent.WaitingForJoin, OnRoadStarts);
        EventManager.StopListening(GameEvent.FriendlyGameAccepted, OnRoadStarts);
        EventManager.StopListening(GameEvent.GameStart, OnGameStart);
        EventManager.StopListening(GameEvent.LoadBoard, OnLoadBoard);
        if (Shell is not null)
        {
            Shell.Gameplay.ResultShown -= OnResultShown;
            Shell.Rematch?.Agreed -= OnRematchAgreed;
        }
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (Shell is null)
        {
            return;
        }

        var now = Time.Time;
        var screens = Shell.Screens;
        Watch(Connect, IsShown(screens, ScreenKind.Connect) && Shell.Connect.HasTypedName(SettleSeconds * 0.5), 0, now);
        Watch(Tutorial, Shell.Tutorial.IsShown && Shell.Tutorial.CurrentPage == 1, SettleSeconds, now);
        Watch(Home, _lastResult is null && IsShown(screens, ScreenKind.Home), SettleSeconds, now);
        Watch(Waiting, IsShown(screens, ScreenKind.WaitingRoom), SettleSeconds * 0.5, now);
        Watch(Result, _lastResult is not null, SettleSeconds, now);
        WatchPopups(now);
        WatchRematch(now);
        var answered = !_competitive || Shell.Account.ResultSent;
        var homeAfter = _lastResult is not null && IsShown(screens, ScreenKind.Home);
        Watch(HomeAfter, homeAfter && answered, HomeAfterSeconds, now);
        Watch(HomeAfterTimeout, homeAfter, AnswerTimeoutSeconds, now);
        if (_lastResult is not null && !_summarised && (_reached.ContainsKey(HomeAfter) || _reached.ContainsKey(HomeAfterTimeout)))
        {
            _reached.TryAdd(HomeAfter, now);
            ReturnsHome++;
            Summarise(_lastResult);
        }
    }

    private void Summarise(MatchSummary match)
    {
        Summary = Complete(match);
        _summaries.Add(Summary);
        _summarised = true;
        Summarised?.Invoke(Summary);
    }

    private void WatchPopups(double now)
    {
        var popups = Shell!.Popups;
        Watch(Picker, popups.IsShowing(UI.Popups.PopupKind.SocialAccountPicker), SettleSeconds, now);
        Watch(Request, popups.IsShowing(UI.Popups.PopupKind.FriendlyGameRequest), SettleSeconds, now);
        Watch(Duplicate, popups.IsShowing(UI.Popups.PopupKind.DuplicateProfile), SettleSeconds, now);
        var friends = popups.IsShowing(UI.Popups.PopupKind.FriendlyGame) ? Shell.Social?.Friends.Section : null;
        Watch(Friends, friends == UI.Popups.FriendsUI.FriendsSection.GameFriends, SettleSeconds, now);
        Watch(SocialFriends, friends == UI.Popups.FriendsUI.FriendsSection.SocialFriends, SettleSeconds, now);
        Watch(Leave, Shell.LeaveDialog is { IsOpen: true }, SettleSeconds * 0.5, now);
        Watch(Opponent, Shell.OpponentCard is { IsShown: true } && IsShown(Shell.Screens, ScreenKind.WaitingRoom), SettleSeconds * 0.3, now);
        Watch(Profile, popups.IsShowing(UI.Popups.PopupKind.Profile) && Shell.Standings?.Profile.IsLoaded == true, SettleSeconds * 0.5, now);
        Watch(Leaderboard, popups.IsShowing(UI.Popups.PopupKind.Leaderboard) && Shell.Standings?.Leaderboard.IsLoaded == true, SettleSeconds * 0.5, now);
        Watch(Settings, popups.IsShowing(UI.Popups.PopupKind.Settings), SettleSeconds * 0.5, now);
        Watch(Languages, popups.IsShowing(UI.Popups.PopupKind.Languages), SettleSeconds * 0.5, now);
    }

    private void WatchRematch(double now)
    {
        var shell = Shell!;
        var onResult = _lastResult is not null && IsShown(shell.Screens, ScreenKind.Gameplay);
        var state = shell.Rematch?.State ?? Online.RematchState.None;
        Watch(RematchAsked, onResult && shell.RematchView is { BubbleText.Length: > 0 }, SettleSeconds * 0.5, now);
        Watch(RematchWaiting, onResult && state == Online.RematchState.Asked, SettleSeconds * 0.5, now);
        Watch(RematchOver, onResult && state is Online.RematchState.Expired or Online.RematchState.OpponentLeft or Online.RematchState.NoLives,
            SettleSeconds * 0.5, now);
    }

    private void Watch(string moment, bool condition, double settle, double now)
    {
        if (_reached.ContainsKey(moment))
        {
            return;
        }

        if (!condition)
        {
            _seen.Remove(moment);
            return;
        }

        if (!_seen.TryGetValue(moment, out var since))
        {
            _seen[moment] = since = now;
        }

        if (now - since >= settle)
        {
            _reached[moment] = now;
        }
    }

    private static bool IsShown(CanvasController screens, ScreenKind type)
    {
        foreach (var canvas in screens.AllCanvases)
        {
            if (canvas.Type == type)
            {
                return canvas.IsShown;
            }
        }

        return false;
    }

    private void OnRoadStarts(EventParam param)
    {
        if (_summarised)
        {
            StartNextMatch();
        }

        _before ??= Shell?.Account.Player;
        _searched = true;
        _rematchAgreed = false; // a rematch whose handshake failed went home: this board is a new match's
    }

    private void OnGameStart(EventParam param)
    {
        _competitive = Shell?.Services.IsCompetitiveMatch ?? false;
        _opponentIsBot = param.BoolValue;
        // Only a match found by a search was met in a room; practice from home was not.
        _roomName = _searched ? Shell?.RoomClient?.RoomName ?? string.Empty : string.Empty;
        _searched = false;
        _before ??= Shell?.Account.Player;

        // The friendly-match record is reset when the match ends: what the summary needs is read now (a rematch plays
        // in the room of the match before it, friendly or not).
        var record = Backend.ServerController.Current?.MatchController.FriendlyMatchInfo;
        _friendly = _rematch ? _friendly : !string.IsNullOrEmpty(record?.RoomName);
        _opponentName = Shell?.Gameplay.Opponent.Card.Username ?? string.Empty;
    }

    private void OnRematchAgreed() => _rematchAgreed = true;

    /// <summary>
    /// The rematch's board: the match before it is complete (the profile as it stands, before the rematch spends its
    /// life), and the rematch is watched from here as a match met in the same room.
    /// </summary>
    private void OnLoadBoard(EventParam param)
    {
        if (!_rematchAgreed)
        {
            return;
        }

        _rematchAgreed = false;
        if (_lastResult is not null && !_summarised)
        {
            Summarise(_lastResult);
        }

        StartNextMatch();
        _before = Shell?.Account.Player;
        _rematch = true;
        _searched = true;
    }

    private void OnResultShown(UI.GameplayUI screen)
    {
        if (screen.LastResult is { } score)
        {
            _lastResult = MatchSummary.From(score, Shell?.Match.Flow.Ending ?? Match.MatchEnding.PlayedOut)
                with { CanAddFriend = screen.ButtonAddAsFriend?.Interactable };
        }
    }

    /// <summary>Forgets the completed match's moments and profile, so the next one is watched as the first was.</summary>
    private void StartNextMatch()
    {
        _summarised = false;
        _lastResult = null;
        _before = null;
        _rematch = false;
        foreach (var moment in new[] { Result, HomeAfter, HomeAfterTimeout })
        {
            _reached.Remove(moment);
            _seen.Remove(moment);
        }
    }

    private MatchSummary Complete(MatchSummary match)
    {
        var after = Shell!.Account.Player;
        var before = _before ?? after;
        return match with
        {
            Competitive = _competitive,
            LivesBefore = before.Lives,
            LivesAfter = after.Lives,
            EloBefore = before.Elo,
            EloAfter = after.Elo,
            XpBefore = before.Level,
            XpAfter = after.Level,
            OpponentIsBot = _opponentIsBot,
            RoomName = _roomName,
            ResultSent = _competitive && Shell.Account.ResultSent,
            Friendly = _friendly,
            Rematch = _rematch ? true : null,
            PlayerName = after.UserName,
            OpponentName = _opponentName,
        };
    }
}
