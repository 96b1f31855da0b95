using Quillfray.Words;
using Quillfray.Game.Core;
using Quillfray.Game.Match;
using Quillfray.Game.Player;
using Quillfray.Game.Online;

namespace Quillfray.Game.App;

/// <summary>The player's profile as the screens show it.</summary>
/// <param name="UserId">The backend user id.</param>
/// <param name="UserName">The player's name; empty until one is chosen.</param>
/// <param name="Level">The level (the profile's experience figure).</param>
/// <param name="LevelProgress">Progress within the level, 0 to 3 steps.</param>
/// <param name="Elo">The rating.</param>
/// <param name="Lives">Lives left.</param>
/// <param name="NextLifeTime">Server time of the next life; 0 when the lives are full.</param>
/// <param name="BoardLanguage">The board language's name ("EN_US").</param>
public sealed record PlayerCard(int UserId, string UserName, int Level, int LevelProgress, int Elo, int Lives, double NextLifeTime, string BoardLanguage)
{
    /// <summary>A profile before the player data has arrived.</summary>
    public static PlayerCard Empty { get; } = new(0, string.Empty, 0, 0, 0, 0, 0, nameof(Quillfray.Words.BoardLanguage.EN_US));
}

/// <summary>
/// What the start-up road, the screens and the competitive match ask of the backend. Answers arrive as the game's
/// events: <see cref="GameEvent.PlayerLoaded"/> after the login,
/// <see cref="GameEvent.UserDataValueSaved"/> (StringValue = field, ExtraInfo = value),
/// a board asked for arrives as <see cref="BoardLoaded"/>, a result's answer or a restored profile as
/// <see cref="ProfileUpdated"/>, and the lives of a status answer as <see cref="LivesLoaded"/>. Every call returns at once; nothing blocks the frame.
/// </summary>
public interface IPlayerAccount
{
    /// <summary>The profile as last received.</summary>
    PlayerCard Player { get; }

    /// <summary>True once the server found the installed version outdated.</summary>
    bool IsDifferentVersion { get; }

    /// <summary>Where the new build is, when the server found this version outdated and named it; otherwise null.</summary>
    string? NewVersionAddress { get; }

    /// <summary>The application version shown in the settings.</summary>
    string VersionNumber { get; }

    /// <summary>True once the server has answered the last match result sent.</summary>
    bool ResultSent { get; }

    /// <summary>Whether a result of this player still waits for the server, and whether this device could store it.</summary>
    PendingResult PendingResult { get; }

    /// <summary>Seconds since 0001-01-01 on the server clock.</summary>
    double GetServerTime();

    /// <summary>Waits for a connection, logs in and loads the player data; ends in PlayerLoaded.</summary>
    void Initialization();

    /// <summary>Saves one profile value ("username").</summary>
    void SaveUserValue(string field, string value);

    /// <summary>Stores the board language in the player data.</summary>
    void SetBoardLanguage(BoardLanguage language);

    /// <summary>True when the next match is competitive (spends a life and sends its result).</summary>
    bool NextMatchIsCompetitive { get; }

    /// <summary>A board asked for with <see cref="GetBoard"/> arrived (on the main thread).</summary>
    event Action<LoadedBoard>? BoardLoaded;

    /// <summary>
    /// The server answered the match result sent (the rating and level in <see cref="Player"/> are the new ones), or
    /// a restored profile replaced the player (main thread).
    /// </summary>
    event Action? ProfileUpdated;

    /// <summary>A status answer reported the lives (main thread).</summary>
    event Action<LivesReport>? LivesLoaded;

    /// <summary>Asks for a board for a match against <paramref name="opponentId"/>; it arrives as <see cref="BoardLoaded"/>.</summary>
    void GetBoard(int opponentId, BoardLanguage language, int totalLetters);

    /// <summary>Spends a life for a competitive match that starts.</summary>
    void SpendLife();

    /// <summary>Sends the result of a competitive match.</summary>
    void SendMatchResult(FinishedMatch match);
}
