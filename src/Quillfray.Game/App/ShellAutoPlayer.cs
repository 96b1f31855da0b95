using System.Numerics;
using Quillfray.Engine.Interaction;
using Quillfray.Engine.UI;
using Quillfray.Game.Player;
using Quillfray.Game.UI.Popups;

namespace Quillfray.Game.App;

/// <summary>
/// A scripted player for the whole shell, moving the engine's pointer and typing like a person: on the connect screen
/// it chooses to play as a guest, types a generated guest name and presses play; on home it presses new game, again
/// after each match until it has started <see cref="MatchesAllowed"/>; it pages through the tutorial; it plays the
/// match with the match's <see cref="App.AutoPlayer"/> (or leaves it at the set time); on the result it goes home, or,
/// asked to, presses Rematch a moment after the result of a match that was not a rematch shows, and goes home only
/// once no rematch is coming (looking at the result again whenever its rematch changes). It
/// waits a moment before each action, so every screen can be seen. After a match in a room it created it waits
/// <see cref="CreatorYieldFrames"/> longer before its next new game, so that two scripted players meeting again swap
/// who creates the room.
/// </summary>
public sealed class ShellAutoPlayer : IPointerSource
{
    /// <summary>Frames the player looks at a screen before acting.</summary>
    public const int LookFrames = 75;

    /// <summary>Frames between two typed characters.</summary>
    public const int TypeFrames = 4;

    /// <summary>Frames the result panel is looked at before going home.</summary>
    public const int ResultFrames = 150;

    /// <summary>Extra frames the creator of the last match's room waits on home before its next new game.</summary>
    public const int CreatorYieldFrames = 120;

    private readonly Shell _shell;
    private readonly AutoPlayer _match;
    private readonly string _guestName;
    private readonly FriendAutoplay? _friends;
    private readonly int? _leaveAt;
    private readonly bool _asksRematch;
    private readonly Queue<string> _visits;
    private Button? _tapTarget;
    private InputField? _fieldTarget;
    private int _tapFrame;
    private int _waitFrames = LookFrames;
    private int _typed;
    private int _matchesStarted;
    private bool _createdLastRoom;
    private Vector2 _position;
    private bool _held;
    private int _lastView = -1;

    /// <summary>
    /// A player for <paramref name="shell"/>; <paramref name="seed"/> decides its guest name and its words;
    /// <paramref name="options"/> may give it friends moves (a social-network account, a friend to invite, or
    /// accepting an invitation).
    /// </summary>
    public ShellAutoPlayer(Shell shell, int seed, ShellOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(shell);
        _shell = shell;
        _friends = options is null ? null : new FriendAutoplay(shell, options);
        _match = new AutoPlayer(shell.Match, seed);
        _guestName = GuestNames.Generate(new Random(seed));
        MatchesAllowed = Math.Max(1, options?.Matches ?? 1);
        _leaveAt = options?.LeaveAt;
        _asksRematch = options?.Rematch ?? false;
        _visits = new Queue<string>(options?.Visits ?? []);
    }

    /// <summary>
    /// How many matches the player starts from home; the next one only once the watcher has the summary of the last
    /// (a host that wants to choose who starts first raises it one match at a time).
    /// </summary>
    public int MatchesAllowed { get; set; }

    /// <summary>The name the player types.</summary>
    public string GuestName => _guestName;

    /// <summary>The match's scripted player.</summary>
    public AutoPlayer Match => _match;

    /// <inheritdoc/>
    public void Read(out Vector2 position, out bool held, out bool present)
    {
        present = true;
        if (IsShown(ScreenKind.Gameplay) && !ResultShowing && !_shell.Popups.IsShowing(PopupKind.SomethingWasWrong) && !IsLeaving)
        {
            _createdLastRoom = _shell.RoomClient?.IsRoomCreator == true;
            _match.Read(out position, out held, out _);
            _position = position;
            return;
        }

        Advance();
        position = _position;
        held = _held;
    }

    private void Advance()
    {
        if (_tapTarget is not null || _fieldTarget is not null)
        {
            Tap();
            return;
        }

        _held = false;
        var view = CurrentView();
        if (view != _lastView)
        {
            // A new screen: look at it before acting.
            _lastView = view;
            _waitFrames = Math.Max(_waitFrames, ResultShowing && !WantsRematch ? ResultFrames : LookFrames);
        }

        if (_waitFrames > 0)
        {
            _waitFrames--;
            return;
        }

        ChooseNextMove();
    }

    private void ChooseNextMove()
    {
        var popups = _shell.Popups;
        // Offline, a player waits on the result and on home; elsewhere (connect, a search) the connection decides.
        if (popups.IsShowing(PopupKind.Loading) || (popups.IsShowing(PopupKind.NoInternet) && !ResultShowing && !IsShown(ScreenKind.Home)))
        {
            return;
        }

        if (_friends is not null && _friends.Next(IsShown(ScreenKind.Connect), IsShown(ScreenKind.Home), out var move))
        {
            if (move is not null)
            {
                StartTap(move);
            }

            return;
        }

        if (FirstCloseable(popups) is { } close)
        {
            StartTap(close);
            return;
        }

        if (IsLeaving && _shell.LeaveDialog is { } leave)
        {
            StartTap((leave.IsOpen ? leave.ConfirmButton : leave.OpenButton)!);
            return;
        }

        if (_shell.Tutorial.IsShown && _shell.Tutorial.View?.BtnNext is { } next)
        {
            StartTap(next, LookFrames / 2);
            return;
        }

        if (IsShown(ScreenKind.Connect))
        {
            Connect();
        }
        else if (IsShown(ScreenKind.Home) && MayStartMatch && _createdLastRoom)
        {
            _createdLastRoom = false;
            _waitFrames = CreatorYieldFrames;
        }
        else if (IsShown(ScreenKind.Home) && _visits.Count > 0 && _shell.HomeExtras is { } extras)
        {
            var visit = _visits.Dequeue() switch
            {
                ShellWatcher.Leaderboard => extras.BtnLeaderboard,
                ShellWatcher.Settings => _shell.Home.BtnSettings,
                ShellWatcher.Languages => _shell.Home.BtnLanguage,
                _ => extras.BtnProfile,
            };
            if (visit is not null)
            {
                StartTap(visit, LookFrames * 2);
            }
        }
        else if (IsShown(ScreenKind.Home) && MayStartMatch && _shell.Home.ButtonNewGame is { } play)
        {
            _matchesStarted++;
            StartTap(play);
        }
        else if (IsShown(ScreenKind.Gameplay) && ResultShowing && WantsRematch && _shell.RematchView?.Button is { } rematch)
        {
            StartTap(rematch);
        }
        else if (IsShown(ScreenKind.Gameplay) && ResultShowing && !RematchComing && ResultWayHome() is { } button)
        {
            StartTap(button);
        }
    }

    /// <summary>The result offers a rematch of a match that was not one itself, and the player is to ask for it.</summary>
    private bool WantsRematch => _asksRematch && _shell.Rematch is { State: Online.RematchState.Open, IsRematchMatch: false };

    /// <summary>The player asked and waits for the opponent, or both did and the rematch starts.</summary>
    private bool RematchComing => _shell.Rematch is { State: Online.RematchState.Asked or Online.RematchState.Starting };

    /// <summary>The result's button towards home: the words of the match, when open, are closed first.</summary>
    private Button? ResultWayHome() =>
        _shell.Gameplay.BreakdownView is { GameObject.ActiveSelf: true } words ? words.ButtonBack : _shell.Gameplay.ButtonHome;

    private void Connect()
    {
        var connect = _shell.Connect;
        if (connect.GOPanel is { ActiveSelf: true } && connect.BtnPlayAsGuest is { } guest)
        {
            StartTap(guest);
            return;
        }

        if (connect.TxtNickName is not { } field || connect.IsSaving)
        {
            return;
        }

        if (!field.IsFocused && _typed == 0)
        {
            _fieldTarget = field;
            _tapFrame = 0;
            return;
        }

        if (_typed < _guestName.Length)
        {
            field.Runtime.Input.TypeText(_guestName.AsSpan(_typed++, 1));
            _waitFrames = _typed == _guestName.Length ? LookFrames : TypeFrames;
            return;
        }

        if (connect.BtnEnterName is { } save)
        {
            StartTap(save);
        }
    }

    private static Button? FirstCloseable(PopupController popups)
    {
        foreach (var popup in popups.PopUps)
        {
            if (popup.IsActive && popup.Popup?.BtnClose is { } close && popup.Type != PopupKind.OldVersion)
            {
                return close;
            }
        }

        return null;
    }

    private void StartTap(Button button, int lookAfter = LookFrames)
    {
        _tapTarget = button;
        _tapFrame = 0;
        _waitFrames = lookAfter;
    }

    private void Tap()
    {
        var frame = _tapFrame++;
        _position = _tapTarget?.RectTransform.WorldCenter ?? _fieldTarget!.RectTransform.WorldCenter;
        _held = frame < 2;
        if (frame >= 2)
        {
            _tapTarget = null;
            _fieldTarget = null;
            _waitFrames = Math.Max(_waitFrames, 10);
        }
    }

    /// <summary>A number for what the player sees: the screen, the tutorial's page, the popups, the result and its rematch.</summary>
    private int CurrentView()
    {
        var view = 0;
        foreach (var canvas in _shell.Screens.AllCanvases)
        {
            view = (view * 2) + (canvas.IsShown ? 1 : 0);
        }

        foreach (var popup in _shell.Popups.PopUps)
        {
            view = (view * 2) + (popup.IsActive ? 1 : 0);
        }

        view = (view * 8) + _shell.Tutorial.CurrentPage + (ResultShowing ? 5 : 0);
        return (view * 8) + (int)(_shell.Rematch?.State ?? Online.RematchState.None);
    }

    private bool MayStartMatch => _matchesStarted < MatchesAllowed && _shell.Watcher.ReturnsHome >= _matchesStarted;

    private bool ResultShowing => _shell.Gameplay.GOEndGamePanel is { ActiveSelf: true };

    /// <summary>With a leave time: the match has been played that long, so the player stops tracing and leaves it.</summary>
    private bool IsLeaving => _leaveAt is { } leaveAt && _shell.Match.Flow is { IsPlaying: true, CanLeave: true } flow
        && Core.GameConfig.MatchTime - flow.SecondsLeftToEnd >= leaveAt;

    private bool IsShown(ScreenKind type) => _shell.Screens.AllCanvases.Find(c => c.Type == type) is { IsShown: true };
}
