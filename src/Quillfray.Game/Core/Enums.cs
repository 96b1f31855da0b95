namespace Quillfray.Game.Core;

/// <summary>The backend environment a build talks to.</summary>
public enum GameEnvironment
{
    Development = 0,
    PreProduction = 1,
    Production = 2,
}

/// <summary>Number of tiles of a board asked of the backend.</summary>
public enum BoardSize
{
    FourByFour = 16,
    FiveByFive = 25,
}

/// <summary>The shape class of the screen (height to width).</summary>
public enum ScreenRatio
{
    Ratio16x10 = 0,
    Ratio16x9 = 1,
    Ratio3x2 = 2,
    Ratio4x3 = 3,
    Ratio5x4 = 4,
    Ratio18x9 = 5,
    Other = 6,
    Ratio2x1 = 7,
    None = 8,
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
