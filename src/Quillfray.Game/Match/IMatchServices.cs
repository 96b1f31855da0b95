using Quillfray.Game.Core;
using Quillfray.Words;

namespace Quillfray.Game.Match;

/// <summary>
/// What a match asks of the rest of the game: the server clock, the room, the player's profile and records, the
/// screens and the music. The online composition supplies the real ones; <see cref="OfflineMatchServices"/> serves a
/// practice match, which is friendly (no life, no result) and has no room.
/// </summary>
public interface IMatchServices
{
    /// <summary>Seconds since 0001-01-01 on the server clock.</summary>
    double GetServerTime();

    /// <summary>True when the current match is competitive (the friendly-match record's id is 0).</summary>
    bool IsCompetitiveMatch { get; }

    /// <summary>The local player's experience figure, from which the bot's is derived.</summary>
    int PlayerExperience { get; }

    /// <summary>Tells the server that a life is spent (competitive matches only).</summary>
    void SpendLife();

    /// <summary>Sends the result of a competitive match.</summary>
    void SendMatchResult(FinishedMatch match);

    /// <summary>Counts one more finished competitive match (stored locally and reported to analytics).</summary>
    void CountFinishedMatch();

    /// <summary>
    /// Sends a record to the opponent as an in-room message (its <c>ByteValue</c> names the kind). The sender reuses the
    /// record right after this returns, so an implementation reads or copies every field it sends before returning.
    /// </summary>
    void SendEvent(EventParam param);

    /// <summary>The match is over: leaves its room (unless a rematch may still be asked there, which then leaves it).</summary>
    void LeaveRoom();

    /// <summary>Shows the gameplay screen when the countdown starts.</summary>
    void ShowGameplayScreen();

    /// <summary>True when the player can report words to the server (not in a match without one).</summary>
    bool CanReportWords { get; }

    /// <summary>
    /// Reports <paramref name="word"/> of <paramref name="language"/>'s list as not a word (<paramref name="listWord"/>),
    /// or suggests a word the board refused; <paramref name="answered"/> gets true once the server keeps the report.
    /// </summary>
    void ReportWord(BoardLanguage language, string word, bool listWord, Action<bool> answered);
}

/// <summary>The services of a match without server or room: local clock, friendly, nothing sent.</summary>
public class OfflineMatchServices : IMatchServices
{
    public virtual double GetServerTime() => GenericFunctions.GetLocalTime();

    public virtual bool IsCompetitiveMatch => false;

    public virtual int PlayerExperience => 0;

    public virtual void SpendLife()
    {
    }

    public virtual void SendMatchResult(FinishedMatch match)
    {
    }

    public virtual void CountFinishedMatch()
    {
    }

    public virtual void SendEvent(EventParam param)
    {
    }

    public virtual void LeaveRoom()
    {
    }

    public virtual void ShowGameplayScreen()
    {
    }

    public virtual bool CanReportWords => false;

    public virtual void ReportWord(BoardLanguage language, string word, bool listWord, Action<bool> answered) => answered(false);
}

/// <summary>Where the match finds its services; the composition root replaces the offline default.</summary>
public static class MatchServices
{
    /// <summary>The services the match uses now.</summary>
    public static IMatchServices Current { get; set; } = new OfflineMatchServices();
}
