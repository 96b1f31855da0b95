using System.Diagnostics;
using Npgsql;
using Quillfray.Server.Tests.Cluster;
using Xunit.Abstractions;
using static Quillfray.EndToEnd.Tests.Rooms.DeviceWait;
using static Quillfray.EndToEnd.Tests.Rooms.OnlineMatchTests;

namespace Quillfray.EndToEnd.Tests.Rooms;

/// <summary>
/// Two whole games play each other on a cluster of three real server processes on PostgreSQL behind real nginx; the
/// node of one player's room connection, which as the first searcher's also holds the room, is killed mid-match.
/// </summary>
public sealed class NodeDeathMatchTests(ITestOutputHelper output)
{
    private const int Tries = 8;

    [ClusterFact]
    public async Task A_match_whose_players_node_is_killed_mid_match_ends_mirrored_on_both_sides_with_both_results_recorded()
    {
        await using var cluster = await ServerCluster.StartAsync();
        var (alice, aliceNode, bob, bobNode) = await TwoPlayersOnTwoNodesAsync(cluster);
        await using var a = alice;
        await using var b = bob;
        alice.AllowMatches(1);
        await UntilAsync(() => alice.IsWaitingAsCreator, "the first player to wait in its room", alice);
        bob.AllowMatches(1);
        await UntilAsync(() => alice.IsPlaying && bob.IsPlaying, "the match to start", alice, bob);
        await Task.Delay(TimeSpan.FromSeconds(3));

        var death = Stopwatch.StartNew();
        await cluster.KillNodeAsync(aliceNode);
        await UntilAsync(() => alice.Rejoins > 0, "the killed node's player to rejoin through nginx", alice, bob);
        output.WriteLine($"rejoined {death.Elapsed.TotalSeconds:0.0} s after the kill (nodes {aliceNode} and {bobNode}; the other rejoined {bob.Rejoins} time(s))");

        AssertOneMatch(await UntilSummaryAsync(alice), await UntilSummaryAsync(bob));
        Assert.Equal((0, 0), (alice.RejoinFailures, bob.RejoinFailures));
        Assert.Equal(1, bob.Rejoins); // its link lived, but the recovered room told it to rejoin
        Assert.Equal(2L, await AnsweredSeatsAsync(cluster));
    }

    /// <summary>
    /// Devices logged in but not yet searching, until two have their room connections on different nodes (nginx picks
    /// a session's node by its token); the others are stopped.
    /// </summary>
    private static async Task<(IsolatedDevice, int, IsolatedDevice, int)> TwoPlayersOnTwoNodesAsync(ServerCluster cluster)
    {
        var (first, firstNode) = await LoggedInAsync(cluster, 0);
        for (var attempt = 1; attempt < Tries; attempt++)
        {
            var (second, secondNode) = await LoggedInAsync(cluster, attempt);
            if (secondNode != firstNode)
            {
                return (first, firstNode, second, secondNode);
            }

            await second.DisposeAsync();
        }

        throw new InvalidOperationException("nginx sent every session to one node.");
    }

    private static async Task<(IsolatedDevice Device, int Node)> LoggedInAsync(ServerCluster cluster, int attempt)
    {
        var device = new IsolatedDevice(cluster.Address, cluster.Settings, $"nd-{attempt}-{Guid.NewGuid():N}", seed: 11 + (18 * attempt), matchTime: 20f, matchesAllowed: 0);
        await UntilAsync(() => device.SessionToken is not null, "the device to log in", device);
        return (device, await cluster.RoomNodeOfAsync(device.SessionToken!));
    }

    private static async Task<long> AnsweredSeatsAsync(ServerCluster cluster)
    {
        await using var db = new NpgsqlConnection(cluster.ConnectionString);
        await db.OpenAsync();
        await using var count = new NpgsqlCommand("SELECT COUNT(*) FROM board_seats WHERE answered_at IS NOT NULL", db);
        return (long)(await count.ExecuteScalarAsync())!;
    }
}
