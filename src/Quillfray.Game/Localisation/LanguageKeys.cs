namespace Quillfray.Game.Localisation;

/// <summary>
/// The catalogue of interface text keys: every key the screens, popups, notifications and the tutorial look up.
/// Every language file defines each of them (a test holds the files to it).
/// </summary>
public static class LanguageKeys
{
    /// <summary>The number of tutorial pages; page p's text is <see cref="TutorialPage"/>(p).</summary>
    public const int TutorialPageCount = 4;

    /// <summary>The placeholder name of the version number in "APP_VERSION".</summary>
    public const string VersionPlaceholder = "XXX";

    /// <summary>Every key: the first block in alphabetical order, then the later blocks, each in alphabetical order.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        "ACCEPT", "ADD_AS_FRIEND", "APP_VERSION", "BACK", "BEST_SCORE", "BEST_WORD", "BTN_KEEPCURRENTPROFILE",
        "BTN_KEEPOTHERPROFILE", "CANCEL", "CHANGE_USERNAME", "CONNECT_WITH_FB", "CONTINUE_WITH_FB", "CREATED_ON",
        "DEFEAT", "DISCONNECT_FB", "DRAW", "DUPLICATE_PROFILE_MESSAGE", "DUPLICATE_PROFILE_WARNING", "ENTER_USERNAME",
        "ERROR_OLDER_VERSION", "FB_FRIENDS", "FB_REASON1", "FB_REASON2", "FB_REASON3", "FIRSTSESSION_NOTIFICATION_1",
        "FIRSTSESSION_NOTIFICATION_2", "FIRSTSESSION_NOTIFICATION_3", "FIRSTSESSION_NOTIFICATION_4", "FREEZE",
        "FRIENDLY_GAME", "FRIEND_PENDING", "FRIEND_WANTSTOPLAY", "FULL", "FX", "GAME_PLAYER", "GO_HOME", "INVITATION_COPIED",
        "JOINING_ROOM", "LANGUAGE", "LEAVE", "LEVEL", "LOADING", "MUSIC", "NAME_REFUSED", "NEW_GAME", "NEXT", "NO_FRIENDS_YET", "OFFLINE_PLAYERS",
        "ONLINE_PLAYERS", "OPPONENT", "PLAY", "PLAYER_FOUND", "PLAY_AS_GUEST", "POINTS_ABREV", "POPUP_NO_LIVES", "POPUP_NO_INTERNET",
        "POPUP_SOMETHING_WRONG", "POPUP_TITLE_DUPLICATE", "POPUP_TITLE_FBFRIENDS", "POPUP_TITLE_FRIENDLYGAME", "POPUP_TITLE_INFORMATION",
        "POPUP_TITLE_OOPS", "POPUP_UNDER_CONSTRUCTION", "PRACTICE", "RANDOM_PLAYER", "REPEATED", "REQUESTS_SENT",
        "REQUEST_RECEIVED", "RETRIEVING_BOARD", "SELECT_AN_OPTION", "SELECT_LANGUAGE", "SENDING_REQUEST", "SETTINGS",
        "SHARE_INVITATION",
        "SHARE_WITH_FRIENDS", "SHUFFLE", "SOCIAL_PICKER_MESSAGE", "SOCIAL_PICKER_TITLE", "SYNC_TIMEOUT", "TAKEN", "TUTORIAL_PAGE1", "TUTORIAL_PAGE2",
        "TUTORIAL_PAGE3", "TUTORIAL_PAGE4", "VERSUS_ABREV", "WAITING_OPPONENT", "WINNER", "YOU", "YOU_LOOSE",
        "YOU_WIN",

        // A result on its way to the server.
        "RESULT_NOT_STORED", "RESULT_WAITING",

        // Words in tiles in the interface language, the tutorial's skip, empty states and friends.
        "DECLINE", "NAME_PROMPT", "NO_WORDS_FOUND", "SKIP", "TILES_HELLO", "TILES_SPLASH", "TILES_WAITING", "TUTORIAL_BOARD_FREEZE", "TUTORIAL_BOARD_PLAY",
        "TUTORIAL_BOARD_WORD", "WAITING_FOR_FRIEND",

        // Practice, the after-match breakdown and the display settings.
        "BREAKDOWN_BACK", "BREAKDOWN_BEST_POSSIBLE", "BREAKDOWN_BOTH", "BREAKDOWN_FIRST", "BREAKDOWN_NOBODY", "BREAKDOWN_ONLY_OPPONENT",
        "BREAKDOWN_ONLY_PLAYER", "BREAKDOWN_SHARE", "BREAKDOWN_WORDS", "DISPLAY_PALETTE", "DISPLAY_REDUCED_MOTION", "DISPLAY_TEXT_SIZE",
        "PALETTE_COLOUR_BLIND", "PALETTE_HIGH_CONTRAST", "PALETTE_STANDARD", "PRACTICE_NO_BOARD", "PRACTICE_WORDLIST_ERROR", "SETTING_OFF",
        "SETTING_ON",

        // Players' reports on words, from the after-match breakdown.
        "BREAKDOWN_NOT_A_WORD", "BREAKDOWN_REPORT_FAILED", "BREAKDOWN_REPORT_SENT", "BREAKDOWN_SUGGEST_WORD", "BREAKDOWN_TRIED",

        // Leaving a match, what the result shows changed, the profile, the leaderboard and Quit.
        "LEADERBOARD_ALL", "LEADERBOARD_FRIENDS", "LEADERBOARD_TITLE", "LEADERBOARD_YOUR_RANK", "LEAVE_MATCH_BOT", "LEAVE_MATCH_BUTTON",
        "LEAVE_MATCH_COMPETITIVE", "LEAVE_MATCH_CONFIRM", "LEAVE_MATCH_PRACTICE", "LEAVE_MATCH_STAY", "LEAVE_MATCH_TITLE", "LEVEL_UP",
        "OPPONENT_LEFT_MATCH", "PROFILE_BEST_WORD", "PROFILE_COMPUTER", "PROFILE_LAST_MATCHES", "PROFILE_LONGEST_STREAK", "PROFILE_MATCHES",
        "PROFILE_NO_MATCHES", "PROFILE_TITLE", "PROFILE_WINS", "QUIT", "RATING", "YOU_LEFT_MATCH",

        // The rematch on the result of a match against another player.
        "REMATCH", "REMATCH_EXPIRED", "REMATCH_NO_LIVES", "REMATCH_OPPONENT_GONE", "REMATCH_STARTING", "REMATCH_WAITING", "REMATCH_WANTED",
    ];

    /// <summary>The key of tutorial page <paramref name="page"/> (1 to <see cref="TutorialPageCount"/>): "TUTORIAL_PAGE1"…</summary>
    public static string TutorialPage(int page) => "TUTORIAL_PAGE" + page.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
