namespace Quillfray.Game.Core;

/// <summary>The backend environment a build talks to.</summary>
public enum ENVIRONTMENTS
{
    DEV = 0,
    PRE = 1,
    PRO = 2,
}

/// <summary>Language of a board's letters and word list; sent to the server by its name ("EN_US").</summary>
public enum BOARD_LANGUAGES
{
    ES = 0,
    EN_UK = 1,
    EN_US = 2,
    FR = 3,
    DE = 4,
    IT = 5,
    SV = 6,
    PT_PT = 7,
    PT_BR = 8,
    NL = 9,
    CA = 10,
    EU = 11,
}

/// <summary>Number of tiles of a board asked of the backend.</summary>
public enum BOARD_TYPE
{
    BOARD_4X4 = 16,
    BOARD_5X5 = 25,
}

/// <summary>The shape class of the screen (height to width).</summary>
public enum SCREEN_RATIO
{
    R_1610 = 0,
    R_169 = 1,
    R_32 = 2,
    R_43 = 3,
    R_54 = 4,
    R_189 = 5,
    R_0 = 6,
    R_217 = 7,
    NONE = 8,
}

/// <summary>The device's system languages the game knows; <see cref="Unknown"/> for any other.</summary>
public enum SystemLanguage
{
    Unknown = 0,
    English,
    Spanish,
    French,
    German,
    Italian,
    Swedish,
    Portuguese,
    Dutch,
    Catalan,
    Basque,
}

/// <summary>An interface language: its file code ("en") and its label ("English").</summary>
public sealed record LanguageInfo(string code, string label);
