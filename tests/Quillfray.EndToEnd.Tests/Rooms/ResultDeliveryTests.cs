using System.Text.Json;
using Quillfray.Server.Tests.Rooms;
using static Quillfray.EndToEnd.Tests.Rooms.DeviceWait;

namespace Quillfray.EndToEnd.Tests.Rooms;

/// <summary>
/// A device whose link to the backend fails mid-match reaches home, ends its run with the result not sent, and the
/// next run of the same profile sends it: the server records it once, with the one life spent for it.
/// </summary>
public sealed class ResultDeliveryTests
{
    private const int MaxLives = 5;

    /// <summary>The devices' clocks run this much faster than real time once the match is over, so a minute passes in seconds.</summary>
    private const double FastClock = 10;

    /// <summary>How long, on the next run's clock, the server keeps answering 503.</summary>
    private const double UnavailableSeconds = 60;

    public enum LinkFault
    {
        /// <summary>The link is cut and new connections are refused until the next run.</summary>
        Cut,

        /// <summary>The server answers every request 503, through the first run and a minute of the next.</summary>
        Unavailable,
    }

    [Theory]
    [InlineData(LinkFault.Cut)]
    [InlineData(LinkFault.Unavailable)]
    public async Task A_result_the_link_failed_at_the_end_of_a_match_is_sent_by_the_next_run_and_counts_once(LinkFault fault)
    {
        await using var server = await LoopbackServer.StartAsync(realBoards: true);
        await using var proxy = new CuttableProxy(server.Address);
        const string bobId = "e2e-delivery-bob";
        await using var alice = new IsolatedDevice(server, "e2e-delivery-alice", seed: 11, matchTime: 6f, matchesAllowed: 0);
        var bob = new IsolatedDevice(server, bobId, seed: 29, matchTime: 6f, matchesAllowed: 0, backend: proxy.Address);
        long[] board;
        (Standing Creator, Standing Joiner) before;
        try
        {
            alice.AllowMatches(1);
            await UntilAsync(() => alice.IsWaitingAsCreator, "alice to wait in her room", alice, bob);
            bob.AllowMatches(1);
            await UntilAsync(() => alice.IsPlaying && bob.IsPlaying, "the match to start", alice, bob);
            board = await server.RowAsync("SELECT id, player_id, opponent_id FROM boards ORDER BY id DESC LIMIT 1");
            before = (await Standing.ReadAsync(server, board[1]), await Standing.ReadAsync(server, board[2]));

            // Mid-match, bob's backend link fails; his room link (straight to the server) keeps the match going.
            proxy.Refusing = fault == LinkFault.Cut;
            proxy.AnsweringUnavailable = fault == LinkFault.Unavailable;
            proxy.Cut();
            await UntilAsync(() => !alice.IsPlaying && !bob.IsPlaying, "the match to end", alice, bob);
            (alice.TimeScale, bob.TimeScale) = (FastClock, FastClock);
            await UntilAsync(() => alice.Summaries.Count == 1 && bob.Summaries.Count == 1, "both summaries", alice, bob);
            Assert.True(bob.KeepsCalls, "bob's result is kept for the server");
        }
        finally
        {
            await bob.DisposeAsync();
        }

        var bobsPreferences = bob.Preferences;
        using var aliceSummary = JsonDocument.Parse(alice.Summaries[0]);
        using var bobSummary = JsonDocument.Parse(bob.Summaries[0]);
        Assert.True(aliceSummary.RootElement.GetProperty("resultSent").GetBoolean(), alice.Summaries[0]);
        Assert.False(bobSummary.RootElement.GetProperty("resultSent").GetBoolean(), bob.Summaries[0]);
        var (aliceScore, bobScore) = (aliceSummary.RootElement.GetProperty("player").GetInt32(), aliceSummary.RootElement.GetProperty("opponent").GetInt32());
        var (aliceId, bobUserId) = (board[1], board[2]);
        Assert.Equal(1, await server.CountAsync("SELECT COUNT(*) FROM board_seats WHERE answered_at IS NOT NULL"));

        // The next run of bob's profile: home, no new match, the kept result sent as soon as the server serves again.
        proxy.Refusing = false;
        await using var nextRun = new IsolatedDevice(server, bobId, seed: 29, matchTime: 6f, matchesAllowed: 0, backend: proxy.Address, preferences: bobsPreferences);
        nextRun.TimeScale = FastClock;
        if (fault == LinkFault.Unavailable)
        {
            await UntilAsync(() => nextRun.GameTime >= UnavailableSeconds, "a minute of 503s on the next run", alice, nextRun);
            Assert.True(nextRun.KeepsCalls, "the result is still kept");
            Assert.Equal(1, await server.CountAsync("SELECT COUNT(*) FROM board_seats WHERE answered_at IS NOT NULL"));
            Assert.True(proxy.UnavailableAnswers > 10, $"the game kept trying ({proxy.UnavailableAnswers} answers of 503)");
            proxy.AnsweringUnavailable = false;
        }

        await UntilAsync(() => !nextRun.KeepsCalls, "the next run to send the kept result", alice, nextRun);
        Assert.Equal(new long[] { bobScore, aliceScore, 1 }, await server.RowAsync($"SELECT my_score, enemy_score, life_spent_at IS NOT NULL FROM board_seats WHERE board_id = {board[0]} AND user_id = {bobUserId}"));
        Assert.Equal(2, await server.CountAsync("SELECT COUNT(*) FROM board_seats WHERE answered_at IS NOT NULL"));
        foreach (var player in new[] { aliceId, bobUserId })
        {
            Assert.Equal(MaxLives - 1L, await server.CountAsync($"SELECT lives FROM users WHERE id = {player}"));
        }

        var after = (Creator: await Standing.ReadAsync(server, aliceId), Joiner: await Standing.ReadAsync(server, bobUserId));
        Assert.Contains(after, Standing.Expected(before, aliceScore, bobScore));
        Assert.Empty(nextRun.Summaries);
    }
}
