/*
 * Plays five matches between the same two devices on one server and checks the database after
 * each. Every round lets the creator open a room, lets the joiner in, reads both standings while
 * the match runs, then compares seats, lives and ratings with the devices' summaries. The rounds
 * build on each other: allowed matches, answered seats and spent lives are running totals, so the
 * expected numbers grow with the match index.
 */
using System.Text.Json;
using static Quillfray.EndToEnd.Tests.Rooms.DeviceWait;

namespace Quillfray.EndToEnd.Tests.Rooms;

/// <summary>
/// Two devices play competitive matches in a row against each other, the room's creator and joiner swapping each
/// time: the server must record every match once, on the board that was played, with the life spent for it.
/// </summary>
public sealed class MatchSeriesTests
{
    private const int Matches = 5;
    private const int MaxLives = 5;

    [Fact]
    public async Task Five_matches_with_roles_swapping_each_count_once_for_both_players_on_the_board_played()
    {
        await using var server = await LoopbackServer.StartAsync(realBoards: true);
        await using var alice = new IsolatedDevice(server, "e2e-series-alice", seed: 11, matchTime: 6f, matchesAllowed: 0);
        await using var bob = new IsolatedDevice(server, "e2e-series-bob", seed: 29, matchTime: 6f, matchesAllowed: 0);
        (long Creator, long Joiner)? ids = null;

        for (var match = 0; match < Matches; match++)
        {
            // Alice creates in matches 0, 2 and 4, Bob in 1 and 3.
            var (creator, joiner) = match % 2 == 0 ? (alice, bob) : (bob, alice);
            creator.AllowMatches(match + 1);
            // The joiner is held back until the creator waits in its room; released together,
            // either device could become the creator and the role checks below would fail.
            await UntilAsync(() => creator.IsWaitingAsCreator, $"match {match + 1}'s creator to wait in its room", alice, bob);
            joiner.AllowMatches(match + 1);
            await UntilAsync(() => alice.IsPlaying && bob.IsPlaying, $"match {match + 1} to start", alice, bob);

            // Only these two devices play on this server, so the highest id is the board of the
            // match just started.
            var board = await server.RowAsync("SELECT id, player_id, opponent_id FROM boards ORDER BY id DESC LIMIT 1");
            var (creatorId, joinerId) = (board[1], board[2]);
            // Match 0 fixes the ids: Creator is Alice's and Joiner is Bob's from then on. In odd
            // matches Bob creates, so the pair is expected swapped.
            ids ??= (creatorId, joinerId);
            Assert.Equal(match % 2 == 0 ? ids.Value : (ids.Value.Joiner, ids.Value.Creator), (creatorId, joinerId));
            // Read while the match is still running, so the standings do not yet include its
            // result.
            var before = (Creator: await Standing.ReadAsync(server, creatorId), Joiner: await Standing.ReadAsync(server, joinerId));

            // Summaries accumulate, so match 0 needs one on each device and match 4 needs five.
            await UntilAsync(() => alice.Summaries.Count > match && bob.Summaries.Count > match, $"match {match + 1}'s results", alice, bob);
            using var creatorSummary = JsonDocument.Parse(creator.Summaries[match]);
            var played = creatorSummary.RootElement;
            Assert.False(played.GetProperty("opponentIsBot").GetBoolean(), creator.Summaries[match]);
            var (creatorScore, joinerScore) = (played.GetProperty("player").GetInt32(), played.GetProperty("opponent").GetInt32());

            // Both seats of the board played hold its scores, each answered once; no other board took a result.
            Assert.Equal(new long[] { creatorScore, joinerScore, 1 }, await server.RowAsync($"SELECT my_score, enemy_score, life_spent_at IS NOT NULL FROM board_seats WHERE board_id = {board[0]} AND user_id = {creatorId}"));
            // The joiner's seat holds the same two scores mirrored, its own first.
            Assert.Equal(new long[] { joinerScore, creatorScore, 1 }, await server.RowAsync($"SELECT my_score, enemy_score, life_spent_at IS NOT NULL FROM board_seats WHERE board_id = {board[0]} AND user_id = {joinerId}"));
            // Counts all boards together: after the third match, index 2, six seats are answered.
            // A result stored on another board or left out would change the total.
            Assert.Equal(2L * (match + 1), await server.CountAsync("SELECT COUNT(*) FROM board_seats WHERE answered_at IS NOT NULL"));
            foreach (var player in new[] { creatorId, joinerId })
            {
                Assert.Equal(match + 1L, await server.CountAsync($"SELECT COUNT(*) FROM board_seats WHERE user_id = {player} AND life_spent_at IS NOT NULL AND answered_at IS NOT NULL"));
                // One life goes with each match, so the fifth leaves 5 - 5 = 0; a sixth match
                // would need more lives than a player has.
                Assert.Equal(MaxLives - (match + 1L), await server.CountAsync($"SELECT lives FROM users WHERE id = {player}"));
            }

            var after = (Creator: await Standing.ReadAsync(server, creatorId), Joiner: await Standing.ReadAsync(server, joinerId));
            // Expected yields several acceptable pairs of standings, and the pair read from the
            // server has to equal one of them.
            Assert.Contains(after, Standing.Expected(before, creatorScore, joinerScore));

            // Each device's summary moves its player's rating as the server did.
            using var joinerSummary = JsonDocument.Parse(joiner.Summaries[match]);
            foreach (var (summary, was, now) in new[] { (played, before.Creator, after.Creator), (joinerSummary.RootElement, before.Joiner, after.Joiner) })
            {
                Assert.Equal((was.Elo, now.Elo), (summary.GetProperty("eloBefore").GetInt32(), summary.GetProperty("eloAfter").GetInt32()));
            }
        }
    }
}
