using System.Collections.ObjectModel;
using System.Text.RegularExpressions;

namespace Quillfray.Game.Core;

/// <summary>Values fixed when the game is built: switches, versions, error codes, data keys, languages.</summary>
public static partial class Constants
{
    /// <summary>Debug log lines are written only when this is on (off in the build).</summary>
    public static readonly bool SHOW_DEBUG_LOG;

    /// <summary>The action log is kept only when this is on (off in the build).</summary>
    public static readonly bool SAVE_LOG_ACTIONS;

    public const string ORBOBACKEND_VERSION = "1.0.0";
    public const ENVIRONTMENTS GAME_ENVIRONTMENT = ENVIRONTMENTS.PRO;
    public const string LIVE_VERSION = "2.3.1";
    public const string DEV_VERSION = "2.3.1";

    /// <summary>Seconds the connectivity probe may take.</summary>
    public const int CHECKCONNECTION_TIMELIMIT = 6;
    public const int PAUSE_TIME_LIMIT = 120;
    public const int INITIAL_ELO = 0;

    // Error codes: the intValue of TRIGGER_ERROR events. 127 is not assigned.
    public const int ERRORCODE_UNKNOW = 1;
    public const int ERRORCODE_NOCONNECTION = 100;
    public const int ERRORCODE_AUTH = 101;
    public const int ERRORCODE_LOADPROFILE = 102;
    public const int ERRORCODE_UPDATEPLAYER = 103;
    public const int ERRORCODE_LOADENEMYPROFILE = 104;
    public const int ERRORCODE_CURRENCY = 105;
    public const int ERRORCODE_SERVERTIME = 106;
    public const int ERRORCODE_VERSION = 107;
    public const int ERRORCODE_INTERNET_CONNECTION = 108;
    public const int ERRORCODE_GETACCOUNTINFO = 109;
    public const int ERRORCODE_FACEBOOK = 110;
    public const int ERRORCODE_LOGINANDROID = 111;
    public const int ERRORCODE_LOGINIOS = 112;
    public const int ERRORCODE_LOGIN = 113;
    public const int ERRORCODE_UPDATE_PLAYER_SCORE = 114;
    public const int ERRORCODE_GET_PLAYERDATA = 115;
    public const int ERRORCODE_SET_ACTION_LOG = 116;
    public const int ERRORCODE_SENDMATCHRESULT = 117;
    public const int ERRORCODE_GETBOARD = 118;
    public const int ERRORCODE_GETPLAYERSTATUS = 119;
    public const int ERRORCODE_SENTFRIENDREQUEST = 120;
    public const int ERRORCODE_SETFRIENDREQUEST = 121;
    public const int ERRORCODE_REMOVEFRIEND = 122;
    public const int ERRORCODE_SENDFRIENDLYMATCHREQUEST = 123;
    public const int ERRORCODE_SETFRIENDLYMATCHREQUEST = 124;
    public const int ERRORCODE_GETFRIENDLYMATCHREQUEST = 125;
    public const int ERRORCODE_SETUSERVALUE = 126;
    public const int ERRORCODE_SPENDLIVE = 128;
    public const int ERRORCODE_ADDFBFRIEND = 129;
    public const int ERRORCODE_DUPLICATEPROFILE = 130;
    public const int ERRORCODE_S3_FILE_NOTEXISTS = 203;

    // Data keys.
    public const string USERDATA_CONSECUTIVE_WINS = "CONSECUTIVE_WINS";
    public const string USERDATA_BOARD_LANGUAGE = "BOARD_LANGUAGE";
    public const string USERDATA_USER_LIVES = "USER_LIVES";
    public const string USERDATA_NEXT_LIVE_TIME = "NEXT_LIVE_TIME";
    public const string USERS_USER_NAME = "username";
    public const string TITLEDATA_GAMEPLAYCONF = "GAMEPLAYCONF";
    public const string TITLEDATA_SERVERREFRESHTIME = "SERVERREFRESHTIME";
    public const string TITLEDATA_ENDGAMESCORE = "ENDGAMESCORE";
    public const string TITLEDATA_PLAYERDEFAULTSTATISTICS = "PLAYERDEFAULTSTATISTICS";
    public const string TITLEDATA_PLAYERDEFAULTDATA = "PLAYERDEFAULTDATA";
    public const string TITLEDATA_BOARDMETRICS = "BOARDMETRICS";
    public const string PLAYERPREF_SOUNDBKGENABLED = "SOUNDBKGENABLED";
    public const string PLAYERPREF_SOUNDFXENABLED = "SOUNDFXENABLED";
    public const string LEADERBOARD_FRIENDS = "FRIENDS";
    public const string LEADERBOARD_GENERAL = "GENERAL";
    public const string LEADERBOARD_LEAGUE = "LEAGUE";

    // Animation trigger names fired on the screens' animators.
    public const string animShow = "Show";
    public const string animHide = "Hide";
    public const string animPlay = "Play";
    public const string animReset = "Reset";

    /// <summary>
    /// Address pattern of a social-network user's square profile picture; "{0}" is the user's social-network id.
    /// The host is the social network's, so the composition root sets it from the settings.
    /// </summary>
    public static string FACEBOOK_AVATAR_URL { get; set; } = "http://127.0.0.1:8082/social/{0}/picture?type=square";

    /// <summary>The interface languages, in the order of the language tables.</summary>
    public static readonly ReadOnlyCollection<SystemLanguage> COMPATIBLE_LANGUAGES = new(
    [
        SystemLanguage.English, SystemLanguage.Spanish, SystemLanguage.French, SystemLanguage.German,
        SystemLanguage.Italian, SystemLanguage.Swedish, SystemLanguage.Portuguese, SystemLanguage.Dutch,
        SystemLanguage.Catalan, SystemLanguage.Basque,
    ]);

    /// <summary>System language to its language-file code and label.</summary>
    public static readonly ReadOnlyDictionary<SystemLanguage, LanguageInfo> LANGUAGES_INFO = new(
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
    public static readonly ReadOnlyDictionary<SystemLanguage, BOARD_LANGUAGES> DefaultBoardLanguages = new(
        new Dictionary<SystemLanguage, BOARD_LANGUAGES>
        {
            [SystemLanguage.English] = BOARD_LANGUAGES.EN_US,
            [SystemLanguage.Spanish] = BOARD_LANGUAGES.ES,
            [SystemLanguage.French] = BOARD_LANGUAGES.FR,
            [SystemLanguage.German] = BOARD_LANGUAGES.DE,
            [SystemLanguage.Italian] = BOARD_LANGUAGES.IT,
            [SystemLanguage.Swedish] = BOARD_LANGUAGES.SV,
            [SystemLanguage.Portuguese] = BOARD_LANGUAGES.PT_PT,
            [SystemLanguage.Dutch] = BOARD_LANGUAGES.NL,
            [SystemLanguage.Catalan] = BOARD_LANGUAGES.CA,
            [SystemLanguage.Basque] = BOARD_LANGUAGES.EU,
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
