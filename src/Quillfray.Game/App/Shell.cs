using Quillfray.Game.Match;
using Quillfray.Game.Online;
using Quillfray.Game.UI;
using Quillfray.Game.UI.Popups;

namespace Quillfray.Game.App;

/// <summary>The main scene as built: its screens, popups, match engine and roads, for hosts and tests.</summary>
public sealed record Shell(
    IPlayerAccount Account,
    MainController Main,
    CanvasController Screens,
    LoadingUI Loading,
    ConnectUI Connect,
    HomeUI Home,
    HomeUIController HomeController,
    WaitingRoomUI Waiting,
    GameplayUI Gameplay,
    MatchObjects Match,
    TutorialUIController Tutorial,
    PopupController Popups,
    Settings Settings,
    LanguagesUI Languages,
    BotMatchRoad? Road,
    RoomClient? RoomClient,
    ShellMatchServices Services,
    ShellWatcher Watcher)
{
    /// <summary>The scripted player, when autoplay is on.</summary>
    public ShellAutoPlayer? AutoPlayer { get; set; }

    /// <summary>The popups of friends and the social network.</summary>
    public SocialPopups? Social { get; set; }

    /// <summary>The gameplay screen's "Leave the match?" and the button that opens it.</summary>
    public LeaveMatchDialog? LeaveDialog { get; set; }

    /// <summary>The profile and leaderboard popups.</summary>
    public StandingsPopups? Standings { get; set; }

    /// <summary>Home's profile, leaderboard and quit buttons.</summary>
    public HomeExtras? HomeExtras { get; set; }

    /// <summary>What the result shows changed: who left, the rating, the level bar.</summary>
    public ResultChanges? ResultChanges { get; set; }

    /// <summary>The opponent's card the waiting room shows before the countdown.</summary>
    public OpponentCardView? OpponentCard { get; set; }

    /// <summary>The rematch on the result of a match against another player; null without a room service.</summary>
    public RematchController? Rematch { get; set; }

    /// <summary>The result's Rematch button and the opponent's ask; null without a room service.</summary>
    public RematchView? RematchView { get; set; }
}

/// <summary>The popups that read the standings: the player's profile with their history, and the leaderboard.</summary>
public sealed record StandingsPopups(ProfileUI Profile, LeaderboardUI Leaderboard);
