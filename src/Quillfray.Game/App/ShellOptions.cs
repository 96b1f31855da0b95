using Quillfray.Game.Match;

namespace Quillfray.Game.App;

/// <summary>How the shell (splash, start-up, screens, popups, matches from home) is set up.</summary>
public sealed record ShellOptions
{
    /// <summary>The match length in seconds; null keeps the configured one.</summary>
    public float? MatchTime { get; init; }

    /// <summary>When set, a scripted player goes through the screens and plays.</summary>
    public bool Autoplay { get; init; }

    /// <summary>How many matches the scripted player plays in a row from home (New game again after each).</summary>
    public int Matches { get; init; } = 1;

    /// <summary>Seconds after play starts at which the scripted player leaves each match; null plays it out.</summary>
    public int? LeaveAt { get; init; }

    /// <summary>
    /// The scripted player presses Rematch on the result of a match against another player, a friendly one included
    /// (once per match from home: the rematch's own result goes home).
    /// </summary>
    public bool Rematch { get; init; }

    /// <summary>The seed of the scripted player's choices and guest name.</summary>
    public int AutoplaySeed { get; init; } = 7;

    /// <summary>Keep motion to what the game needs.</summary>
    public bool ReducedMotion { get; init; }

    /// <summary>The palette for this run in place of the stored display setting, or null to keep that.</summary>
    public DisplayPalette? Palette { get; init; }

    /// <summary>The text size (percent) for this run in place of the stored display setting, or null to keep that.</summary>
    public int? TextSize { get; init; }

    /// <summary>Open the words of the match (the after-match breakdown) when the result shows.</summary>
    public bool ShowWordsAfterMatch { get; init; }

    /// <summary>
    /// Opens the link to the room service; with one, competitive matches meet another player (or the bot after a
    /// wait alone), without one they are played against the bot at once.
    /// </summary>
    public Func<Quillfray.Online.Contracts.IRoomTransport>? RoomTransport { get; init; }

    /// <summary>The game as the room client and the handshake see it; needed with <see cref="RoomTransport"/>.</summary>
    public Online.IOnlineServices? OnlineServices { get; init; }

    /// <summary>How long a player who dropped keeps its seat in the rooms this device creates; null keeps 30 s.</summary>
    public TimeSpan? PlayerTimeToLive { get; init; }

    /// <summary>How long after a reconnect the room client tries to rejoin its room; null keeps 30 s.</summary>
    public TimeSpan? RejoinWindow { get; init; }

    /// <summary>How long a room join, rejoin or leave waits for the service's answer; null keeps 10 s.</summary>
    public TimeSpan? RoomCallTimeout { get; init; }

    /// <summary>The seed of the first offline practice board; null draws a random one.</summary>
    public ulong? PracticeSeed { get; init; }

    /// <summary>The social-network account (id or name) the scripted new player connects with; null plays as a guest.</summary>
    public string? SocialAccount { get; init; }

    /// <summary>The friend (name) the scripted player invites to a friendly match from home; null starts a new game.</summary>
    public string? Invite { get; init; }

    /// <summary>The scripted player waits on home for a friendly-match request and accepts it.</summary>
    public bool AcceptInvite { get; init; }

    /// <summary>Popups the scripted player opens from home before its first match (<see cref="ShellWatcher.Profile"/>, <see cref="ShellWatcher.Leaderboard"/>).</summary>
    public IReadOnlyList<string> Visits { get; init; } = [];

    /// <summary>Where the profile and the leaderboard read; the backend by default.</summary>
    public Player.IStandingsSource Standings { get; init; } = new Player.ServerStandings();
}
