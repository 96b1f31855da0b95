/*
 * Checks three decisions that are made from their arguments alone: how a friendly match may be
 * answered, how a friend request may be answered, and what becomes of a social id that may already
 * have a holder. A theory row feeds one call and states the result expected of it, so the tests
 * themselves start no server. The tables share the same player ids, and the match table also uses
 * a fixed time, so a row can vary one condition while the others stay put.
 */
using Quillfray.Server.Domain;
using Quillfray.Server.Storage;

namespace Quillfray.Server.Tests.Rules;

public sealed class AnswerRulesTests
{
    private const long Sender = 2;
    private const long Receiver = 3;
    private const long Stranger = 4;
    /// <summary>
    /// Fixed so that expiry depends only on a row's secondsLeft and not on when the test runs.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Ends the match at Now plus secondsLeft: 30 leaves it running, while 0 puts the end exactly
    /// at Now, which the table expects to be closed already.
    /// </summary>
    private static FriendlyMatchRecord Match(FriendlyMatchStatus status = FriendlyMatchStatus.Open, int secondsLeft = 30) =>
        new(10, Sender, Receiver, "sender", "fm-x", "ES", status, Now.AddSeconds(secondsLeft));

    /// <summary>
    /// The sender may turn the match down but not accept it, and a stranger gets NotFound rather
    /// than NotAllowed. In the second row the friendship has ended, so accepting answers Closed and
    /// yet stores TurnedDown; a null last column means the decision carries no status to store.
    /// </summary>
    [Theory]
    [InlineData(Receiver, true, true, FriendlyMatchStatus.Open, 30, FriendlyAnswerStatus.Answered, FriendlyMatchStatus.Accepted)]
    [InlineData(Receiver, true, false, FriendlyMatchStatus.Open, 30, FriendlyAnswerStatus.Closed, FriendlyMatchStatus.TurnedDown)]
    [InlineData(Receiver, false, false, FriendlyMatchStatus.Open, 30, FriendlyAnswerStatus.Answered, FriendlyMatchStatus.TurnedDown)]
    [InlineData(Sender, true, true, FriendlyMatchStatus.Open, 30, FriendlyAnswerStatus.NotAllowed, null)]
    [InlineData(Sender, false, true, FriendlyMatchStatus.Open, 30, FriendlyAnswerStatus.Answered, FriendlyMatchStatus.TurnedDown)]
    [InlineData(Stranger, false, true, FriendlyMatchStatus.Open, 30, FriendlyAnswerStatus.NotFound, null)]
    [InlineData(Receiver, true, true, FriendlyMatchStatus.Open, 0, FriendlyAnswerStatus.Closed, null)]
    [InlineData(Receiver, true, true, FriendlyMatchStatus.Accepted, 30, FriendlyAnswerStatus.Closed, null)]
    public void A_friendly_match_is_answered_by_its_players_while_open_and_accepted_only_between_friends(
        long userId, bool accepted, bool stillFriends, FriendlyMatchStatus status, int secondsLeft, FriendlyAnswerStatus expected, FriendlyMatchStatus? stored)
    {
        var decision = FriendlyMatchAnswer.Decide(Match(status, secondsLeft), userId, accepted, Now, stillFriends);

        // Comparing whole decisions means a right answer paired with a wrong stored status still
        // fails.
        Assert.Equal(new FriendlyAnswerDecision(expected, stored), decision);
    }

    [Theory]
    [InlineData(Receiver, true, FriendRequestStatus.Pending, FriendAnswerStatus.Accepted)]
    [InlineData(Receiver, false, FriendRequestStatus.Pending, FriendAnswerStatus.Declined)]
    [InlineData(Sender, false, FriendRequestStatus.Pending, FriendAnswerStatus.Declined)]
    [InlineData(Sender, true, FriendRequestStatus.Pending, FriendAnswerStatus.NotAllowed)]
    [InlineData(Stranger, false, FriendRequestStatus.Pending, FriendAnswerStatus.NotFound)]
    [InlineData(Receiver, true, FriendRequestStatus.Declined, FriendAnswerStatus.NotPending)]
    public void A_friend_request_is_accepted_by_its_receiver_and_withdrawn_by_its_sender(long userId, bool accepted, FriendRequestStatus status, FriendAnswerStatus expected) =>
        Assert.Equal(expected, FriendRequestAnswer.Decide(new FriendRequestState(Sender, Receiver, status), userId, accepted));

    /// <summary>
    /// Sender is the asking player here, so the second row is a player who already holds the id.
    /// </summary>
    [Theory]
    [InlineData(null, SocialIdAction.Link)]
    [InlineData(Sender, SocialIdAction.Keep)]
    [InlineData(Receiver, SocialIdAction.OfferDuplicate)]
    public void A_social_id_held_by_another_player_is_offered_as_a_duplicate_never_linked_twice(long? holder, SocialIdAction expected) =>
        Assert.Equal(expected, DuplicateProfiles.ForSocialId(Sender, holder));
}
