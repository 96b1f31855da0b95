using Quillfray.Words;
using System.Collections.ObjectModel;
using System.Text.RegularExpressions;

namespace Quillfray.Game.Core;

/// <summary>Values fixed when the game is built: switches, versions, error codes, data keys, languages.</summary>
public static partial class Constants
{
    /// <summary>Debug log lines are written only when this is on (off in the build).</summary>
    public static readonly bool ShowDebugLog;

    /// <summary>The action log is kept only when this is on (off in the build).</summary>
    public static readonly bool SaveLogActions;

    public const string BackendVersion = "1.0.0";
    public const GameEnvironment GameEnvironment = GameEnvironment.Production;
    public const string LiveVersion = "2.3.1";
    public const string DevelopmentVersion = "2.3.1";

    /// <summary>Seconds the connectivity probe may take.</summary>
    public const int CheckConnectionTimeLimit = 6;
    public const int PauseTimeLimit = 120;
    public const int InitialElo = 0;

    // Error codes: the IntValue of ErrorRaised events. 127 is not assigned.
    public const int ErrorCodeUnknown = 1;
    public const int ErrorCodeNoConnection = 100;
    public const int ErrorCodeAuth = 101;
    public const int ErrorCodeLoadProfile = 102;
    public const int ErrorCodeUpdatePlayer = 103;
    public const int ErrorCodeLoadOpponentProfile = 104;
    public const int ErrorCodeCurrency = 105;
    public const int ErrorCodeServerTime = 106;
    public const int ErrorCodeVersion = 107;
    public const int ErrorCodeInternetConnection = 108;
    public const int ErrorCodeGetAccountInfo = 109;
    public const int ErrorCodeSocialNetwork = 110;
    public const int ErrorCodeLoginAndroid = 111;
    public const int ErrorCodeLoginIos = 112;
    public const int ErrorCodeLogin = 113;
    public const int ErrorCodeUpdatePlayerScore = 114;
    public const int ErrorCodeGetPlayerData = 115;
    public const int ErrorCodeSetActionLog = 116;
    public const int ErrorCodeSendMatchResult = 117;
    public const int ErrorCodeGetBoard = 118;
    public const int ErrorCodeGetPlayerStatus = 119;
    public const int ErrorCodeSendFriendRequest = 120;
    public const int ErrorCodeSetFriendRequest = 121;
    public const int ErrorCodeRemoveFriend = 122;
    public const int ErrorCodeSendFriendlyMatchRequest = 123;
    public const int ErrorCodeSetFriendlyMatchRequest = 124;
    public const int ErrorCodeGetFriendlyMatchRequest = 125;
    public const int ErrorCodeSetUserValue = 126;
    public const int ErrorCodeSpendLife = 128;
    public const int ErrorCodeAddSocialFriend = 129;
    public const int ErrorCodeDuplicateProfile = 130;
    public const int ErrorCodeRemoteFileMissing = 203;

    // Data keys.
    public const string UserDataConsecutiveWins = "CONSECUTIVE_WINS";
    public const string UserDataBoardLanguage = "BOARD_LANGUAGE";
    public const string UserDataLives = "USER_LIVES";
    public const string UserDataNextLifeTime = "NEXT_LIVE_TIME";
    public const string UserName = "username";
    public const string TitleDataGameplayConf = "GAMEPLAYCONF";
    public const string TitleDataServerRefreshTime = "SERVERREFRESHTIME";
    public const string TitleDataEndGameScore = "ENDGAMESCORE";
    public const string TitleDataPlayerDefaultStatistics = "PLAYERDEFAULTSTATISTICS";
    public const string TitleDataPlayerDefaultData = "PLAYERDEFAULTDATA";
    public const string TitleDataBoardMetrics = "BOARDMETRICS";
    public const string PreferenceMusicEnabled = "SOUNDBKGENABLED";
    public const string PreferenceEffectsEnabled = "SOUNDFXENABLED";
    public const string LeaderboardFriends = "FRIENDS";
    public const string LeaderboardGeneral = "GENERAL";
    public const string LeaderboardLeague = "LEAGUE";

    // Animation trigger names fired on the screens' animators.
    public const string AnimShow = "Show";
    public const string AnimHide = "Hide";
    public const string AnimPlay = "Play";
    public const string AnimReset = "Reset";

    /// <summary>
    /// Address pattern of a social-network user's square profile picture; "{0}" is the user's social-network id.
    /// The host is the social network's, so the composition root sets it from the settings.
    /// </summary>
    public static string SocialAvatarUrl { get; set; } = "http://127.0.0.1:8082/social/{0}/picture?type=square";

    /// <summary>The interface languages, in the order of the language tables.</summary>
    public static readonly ReadOnlyCollection<SystemLanguage> CompatibleLanguages = new(
    [
        SystemLanguage.English, SystemLanguage.Spanish, SystemLanguage.French, SystemLanguage.German,
        SystemLanguage.Italian, SystemLanguage.Swedish, SystemLanguage.Portuguese, SystemLanguage.Dutch,
        SystemLanguage.Catalan, SystemLanguage.Basque,
    ]);

    /// <summary>System language to its language-file code and label.</summary>
    public static readonly ReadOnlyDictionary<SystemLanguage, LanguageInfo> LanguagesInfo = new(
        new Dictionary<SystemLanguage, LanguageInfo>
        {
            [SystemLanguage.English] = new("en", "English"),
            [SystemLanguage.Spanish] = new("es", "Spanish"),
            [SystemLanguage.French] = new("fr", "French"),
            [SystemLanguage.German] = new("de", "German"),
            [SystemLanguage.Italian] = new("it", "Italian"),
            [SystemLanguage.Swedish] = new("sv", "Swedish"),
            [SystemLanguage.Portuguese] = new("pt", "Portuguese"),
            [SystemLanguage.Dutch] = new("nl", "Dutch"),
            [SystemLanguage.Catalan] = new("ca", "Catalan"),
            [SystemLanguage.Basque] = new("eu", "Basque"),
        });

    /// <summary>System language to the board language chosen for a new player.</summary>
    public static readonly ReadOnlyDictionary<SystemLanguage, BoardLanguage> DefaultBoardLanguages = new(
        new Dictionary<SystemLanguage, BoardLanguage>
        {
            [SystemLanguage.English] = BoardLanguage.EN_US,
            [SystemLanguage.Spanish] = BoardLanguage.ES,
            [SystemLanguage.French] = BoardLanguage.FR,
            [SystemLanguage.German] = BoardLanguage.DE,
            [SystemLanguage.Italian] = BoardLanguage.IT,
            [SystemLanguage.Swedish] = BoardLanguage.SV,
            [SystemLanguage.Portuguese] = BoardLanguage.PT_PT,
            [SystemLanguage.Dutch] = BoardLanguage.NL,
            [SystemLanguage.Catalan] = BoardLanguage.CA,
            [SystemLanguage.Basque] = BoardLanguage.EU,
        });

    /// <summary>Words refused in player names (lower case; one entry is listed twice).</summary>
    public static readonly ReadOnlyCollection<string> SwearWords = new(
    [
        "arse", "arsehole", "ass", "asshat", "asshole", "assface", "asswipe", "bastard", "bellend", "bimbo",
        "bitch", "bitchy", "bollocks", "boner", "boob", "boobs", "bugger", "bullshit", "butthead", "buttface",
        "chode", "cock", "cockhead", "cocksucker", "crap", "crapper", "cretin", "cunt", "dick", "dickhead",
        "dickface", "dildo", "dipshit", "dirtbag", "douche", "douchebag", "dumbass", "dumbo", "dweeb", "fag",
        "faggot", "fart", "fatso", "fuck", "fucker", "fuckface", "fuckhead", "fucking", "fuckwit", "goddamn", "hoe",
        "homo", "horny", "idiot", "imbecile", "jackass", "jerk", "jerkoff", "knob", "knobhead", "lameass", "loser",
        "minger", "moron", "motherfucker", "muppet", "nazi", "nimrod", "nitwit", "nob", "nonce", "numbnuts",
        "numpty", "pecker", "perv", "pervert", "piss", "pissed", "pisshead", "plonker", "poop", "porn", "prat",
        "prick", "pube", "pussy", "queer", "retard", "scumbag", "scrote", "shag", "shit", "shite", "shithead",
        "shitface", "skank", "slag", "slut", "smeg", "snot", "sod", "spaz", "spunk", "stupid", "sucker", "tart",
        "thicko", "tit", "tits", "tosser", "turd", "twat", "twit", "wanker", "wank", "weirdo", "whore", "wimp",
        "wuss", "jizz", "cum", "anus", "balls", "butt", "crackhead", "deadbeat", "dork", "freak", "halfwit",
        "hussy", "meathead", "dimwit", "pillock", "sleaze", "trash", "idiot", "cabron", "puta", "mierda",
        "gilipollas", "imbecil", "pendejo", "joder", "coño", "idiota", "tonto",
    ]);

    /// <summary>
    /// True when a word of <see cref="SwearWords"/> occurs anywhere in <paramref name="strPlayerName"/>, in any letter
    /// case, after every character that is not a letter, digit or underscore has been removed.
    /// </summary>
    public static bool IsSwearWord(string strPlayerName)
    {
        ArgumentNullException.ThrowIfNull(strPlayerName);
        var cleaned = NonWordCharacter().Replace(strPlayerName, string.Empty);
        foreach (var word in SwearWords)
        {
            if (cleaned.Contains(word, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    [GeneratedRegex(@"[^\w]")]
    private static partial Regex NonWordCharacter();
}
