using Quillfray.Server.Storage;

namespace Quillfray.Server.Domain;

/// <summary>An answer's outcome, and the status it leaves the request in (null: the request stays as it is).</summary>
public sealed record FriendlyAnswerDecision(FriendlyAnswerStatus Status, FriendlyMatchStatus? NewStatus);

/// <summary>Who may answer a friendly-match request, and when.</summary>
public static class FriendlyMatchAnswer
{
    /// <summary>
    /// The answer of <paramref name="userId"/> to <paramref name="match"/> at <paramref name="now"/>: only its two
    /// players may answer; it must be open and unexpired; only the invited player accepts, and only while the two
    /// are still friends (<paramref name="stillFriends"/>): accepting after the friendship ended turns it down.
    /// </summary>
    public static FriendlyAnswerDecision Decide(FriendlyMatchRecord? match, long userId, bool accepted, DateTimeOffset now, bool stillFriends)
    {
        if (match is null || (match.SenderId != userId && match.ReceiverId != userId))
        {
            return new FriendlyAnswerDecision(FriendlyAnswerStatus.NotFound, null);
        }

        if (match.Status != FriendlyMatchStatus.Open || match.ExpiresAt <= now)
        {
            return new FriendlyAnswerDecision(FriendlyAnswerStatus.Closed, null);
        }

        if (!accepted)
        {
            return new FriendlyAnswerDecision(FriendlyAnswerStatus.Answered, FriendlyMatchStatus.TurnedDown);
        }

        if (userId != match.ReceiverId)
        {
            return new FriendlyAnswerDecision(FriendlyAnswerStatus.NotAllowed, null);
        }

        return stillFriends
            ? new FriendlyAnswerDecision(FriendlyAnswerStatus.Answered, FriendlyMatchStatus.Accepted)
            : new FriendlyAnswerDecision(FriendlyAnswerStatus.Closed, FriendlyMatchStatus.TurnedDown);
    }
}
