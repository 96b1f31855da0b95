namespace Quillfray.Desktop.CommandLine;

/// <summary>What the command line asked the desktop game to do.</summary>
internal sealed record DesktopOptions
{
    public string Profile { get; init; } = Platform.ProfileName.Default;

    /// <summary>An extra settings file, read after the built-in and the user's settings.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>A remote backend to use instead of the embedded one.</summary>
    public Uri? Server { get; init; }

    /// <summary>An offline match against the bot on a locally generated board.</summary>
    public bool Practice { get; init; }

    /// <summary>The board language of a practice match.</summary>
    public string Lang { get; init; } = "EN_US";

    /// <summary>A scripted player drives the pointer over the board.</summary>
    public bool Autoplay { get; init; }

    public string? ScreenshotFolder { get; init; }

    public ScreenshotSchedule Screenshots { get; init; } = ScreenshotSchedule.None;

    /// <summary>Overrides the match length in seconds.</summary>
    public int? MatchTime { get; init; }

    /// <summary>Quit two seconds after the result panel has shown and print the match summary.</summary>
    public bool ExitAfterMatch { get; init; }

    /// <summary>How many matches the scripted player plays in a row from home.</summary>
    public int Matches { get; init; } = 1;

    /// <summary>The scripted player asks for a rematch after each match against another player started from home.</summary>
    public bool Rematch { get; init; }

    /// <summary>Seconds after play starts at which the scripted player leaves each match; null plays it out.</summary>
    public int? LeaveAt { get; init; }

    /// <summary>Quit after this many frames.</summary>
    public int? Frames { get; init; }

    /// <summary>Keep motion to what the game needs (no turning rays or pulsing).</summary>
    public bool ReducedMotion { get; init; }

    /// <summary>The palette for this run ("standard", "high-contrast", "colour-blind"), or null for the stored setting.</summary>
    public string? Palette { get; init; }

    /// <summary>The text size in percent for this run, or null for the stored setting.</summary>
    public int? TextSize { get; init; }

    /// <summary>Open the words of the match when the result shows.</summary>
    public bool ShowWords { get; init; }

    /// <summary>The window's size in pixels when it opens, or null for the portrait canvas's 540 × 960.</summary>
    public System.Numerics.Vector2? WindowSize { get; init; }

    /// <summary>Show the renderer's test card instead of the game.</summary>
    public bool RenderTest { get; init; }

    /// <summary>The social-network account the scripted new player connects with.</summary>
    public string? SocialAccount { get; init; }

    /// <summary>The friend the scripted player invites to a friendly match.</summary>
    public string? Invite { get; init; }

    /// <summary>The scripted player waits for a friendly-match request and accepts it.</summary>
    public bool AcceptInvite { get; init; }

    /// <summary>Popups the scripted player opens from home before its first match ("profile", "leaderboard", "settings", "languages").</summary>
    public IReadOnlyList<string> Visits { get; init; } = [];
}
