namespace Quillfray.Game.UI.Popups;

/// <summary>The kinds of popup.</summary>
public enum PopupKind
{
    NoInternet = 0,
    OpponentLeavesGame = 1,
    Languages = 2,
    FriendlyGame = 3,
    FriendlyGameRequest = 4,
    Settings = 5,
    Generic = 6,
    SomethingWasWrong = 7,
    Loading = 8,
    OldVersion = 10,
    SocialAccountPicker = 11,
    DuplicateProfile = 12,
    Profile = 13,
    Leaderboard = 14,
}

/// <summary>Texts that replace a popup's own: both already in the interface language.</summary>
public sealed record PopupContent(string Title, string Message);
