using Quillfray.Server.Domain;
using Quillfray.Server.Storage;

namespace Quillfray.Server.Tests.Rules;

public sealed class ResultBindingTests
{
    private static readonly MatchAnswer First = new(1016, 1, 1, 1);

    /// <summary>
    /// The null in last place is the missing result, which is what makes the seat open.
    /// </summary>
    private static SeatState Open(long boardId, bool lifeSpent = true) => new(boardId, MatchRules.BotUserId, 100, lifeSpent, null);

    /// <summary>
    /// The default 40 to 10 equals the scores most rows report, so such a row repeats the stored
    /// result.
    /// </summary>
    private static SeatState Answered(long boardId, int mine = 40, int theirs = 10) =>
        new(boardId, MatchRules.BotUserId, 100, true, new SeatResult(mine, theirs, First));

    public static TheoryData<string, SeatState?, int, int, MatchResultStatus, long?, bool> NamedBoards => new()
    {
        { "unknown board", null, 40, 10, MatchResultStatus.NoOpenBoard, null, false },
        { "open, life spent", Open(7), 40, 10, MatchResultStatus.Recorded, 7, true },
        { "open, no life", Open(7, lifeSpent: false), 40, 10, MatchResultStatus.Recorded, 7, false },
        { "answered, same scores", Answered(7), 40, 10, MatchResultStatus.Repeated, 7, false },
        { "answered, other scores", Answered(7), 5, 10, MatchResultStatus.Conflict, 7, false },
        { "over the cap", Open(7), 401, 10, MatchResultStatus.ScoreTooHigh, 7, false },
        { "enemy over the cap", Open(7), 10, 401, MatchResultStatus.ScoreTooHigh, 7, false },
    };

    [Theory]
    [MemberData(nameof(NamedBoards))]
    public void A_result_naming_its_board_binds_to_that_seat(string because, SeatState? seat, int mine, int theirs, MatchResultStatus status, long? boardId, bool competitive)
    {
        var decision = ResultBinding.ForNamedBoard(seat, mine, theirs, MatchRules.Default);

        // Passing the row's description makes a failure say which case broke.
        Assert.True(status == decision.Status, because);
        Assert.Equal(boardId, decision.Seat?.BoardId);
        Assert.Equal(competitive, decision.Competitive);
    }

    /// <summary>
    /// With no board named, equal scores alone don't settle it: against answered board 7, an open
    /// board 5 is older and the report is Repeated, while an open board 9 is newer and gets the
    /// result. Other scores with nothing open find no board at all.
    /// </summary>
    public static TheoryData<string, SeatState?, SeatState?, int, int, MatchResultStatus, long?> LatestBoards => new()
    {
        { "nothing open, nothing answered", null, null, 40, 10, MatchResultStatus.NoOpenBoard, null },
        { "an open seat", Open(7), null, 40, 10, MatchResultStatus.Recorded, 7 },
        { "the same scores again, nothing newer open", null, Answered(7), 40, 10, MatchResultStatus.Repeated, 7 },
        { "the same scores again, an older seat open", Open(5), Answered(7), 40, 10, MatchResultStatus.Repeated, 7 },
        { "the same scores, a newer seat open", Open(9), Answered(7), 40, 10, MatchResultStatus.Recorded, 9 },
        { "other scores, nothing open", null, Answered(7), 5, 10, MatchResultStatus.NoOpenBoard, null },
    };

    [Theory]
    [MemberData(nameof(LatestBoards))]
    public void A_result_naming_no_board_binds_to_the_open_seat_unless_it_repeats_the_latest(
        string because, SeatState? open, SeatState? latest, int mine, int theirs, MatchResultStatus status, long? boardId)
    {
        var decision = ResultBinding.ForLatestBoard(open, latest, mine, theirs, MatchRules.Default);

        Assert.True(status == decision.Status, because);
        Assert.Equal(boardId, decision.Seat?.BoardId);
    }
}
