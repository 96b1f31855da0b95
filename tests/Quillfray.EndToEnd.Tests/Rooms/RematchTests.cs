/*
 * Has two devices ask for a rematch and waits until each holds two summaries. The four are put in
 * one list whose order the later checks index into, and the server's tables then confirm that each
 * match had its own board, lives and results.
 */
using System.Text.Json;
using static Quillfray.EndToEnd.Tests.Rooms.DeviceWait;

namespace Quillfray.EndToEnd.Tests.Rooms;

/// <summary>Two whole games that both ask for a rematch on the result play a second match in the same room.</summary>
public sealed class RematchTests
{
    private const int MaxLives = 5;

    [Fact]
    public async Task Both_asking_plays_a_second_match_in_the_same_room_on_its_own_board_with_its_own_life_and_result()
    {
        await using var server = await LoopbackServer.StartAsync(realBoards: true);
        await using var alice = new IsolatedDevice(server, "e2e-rematch-alice", seed: 11, matchTime: 8f, rematch: true);
        await using var bob = new IsolatedDevice(server, "e2e-rematch-bob", seed: 29, matchTime: 8f, rematch: true);

        // A device asks only on the result of a match it started from home, so the rematch's own
        // result does not lead to a third match.
        await UntilAsync(() => alice.Summaries.Count == 2 && bob.Summaries.Count == 2, "both matches' summaries on both devices", alice, bob);

        // The order is alice's first match, alice's rematch, bob's first match, bob's rematch.
        var summaries = alice.Summaries.Concat(bob.Summaries).Select(json => JsonDocument.Parse(json).RootElement).ToList();
        var all = string.Join(Environment.NewLine, alice.Summaries.Concat(bob.Summaries));
        Assert.All(summaries, s => Assert.False(s.GetProperty("opponentIsBot").GetBoolean(), all));
        Assert.Single(summaries.Select(s => s.GetProperty("roomName").GetString()).Distinct());
        // A summary without the `rematch` property counts as false.
        Assert.Equal([false, true, false, true], summaries.Select(s => s.TryGetProperty("rematch", out var rematch) && rematch.GetBoolean()));
        // Pairs both sides of the first match (0 and 2), then of the rematch (1 and 3).
        foreach (var (mine, theirs) in new[] { (summaries[0], summaries[2]), (summaries[1], summaries[3]) })
        {
            Assert.True(mine.GetProperty("player").GetInt32() == theirs.GetProperty("opponent").GetInt32()
                && mine.GetProperty("opponent").GetInt32() == theirs.GetProperty("player").GetInt32(), "the two sides saw different matches: " + all);
        }

        // Two boards, each with both seats' life and result; each player spent a life per match.
        Assert.Equal(2, await server.CountAsync("SELECT COUNT(*) FROM boards"));
        // Two boards with two seats each make 4.
        Assert.Equal(4, await server.CountAsync("SELECT COUNT(*) FROM board_seats WHERE life_spent_at IS NOT NULL AND answered_at IS NOT NULL"));
        // Both users must be down to 5 - 2 = 3 lives.
        Assert.Equal(2, await server.CountAsync($"SELECT COUNT(*) FROM users WHERE lives = {MaxLives - 2}"));
    }
}
