using System.Diagnostics;
using Quillfray.Server.Tests.Cluster;
using Xunit.Abstractions;
using static Quillfray.EndToEnd.Tests.Rooms.ClusterMatchTests;
using static Quillfray.EndToEnd.Tests.Rooms.DeviceWait;
using static Quillfray.EndToEnd.Tests.Rooms.OnlineMatchTests;

namespace Quillfray.EndToEnd.Tests.Rooms;

/// <summary>
/// Two whole games play each other on a cluster of three real server processes on PostgreSQL behind real nginx; the
/// node of the room's creator, which also holds the room, is killed mid-match.
/// </summary>
public sealed class NodeDeathMatchTests(ITestOutputHelper output)
{
    /// <summary>Long enough for the match to go on well past the player's rejoin after the kill.</summary>
    private const float MatchSeconds = 24f;

    [ClusterFact]
    public async Task A_match_whose_players_node_is_killed_mid_match_ends_mirrored_on_both_sides_with_both_results_recorded()
    {
        await using var cluster = await ServerCluster.StartAsync();
        var server = new GameServerAt(cluster.Address, cluster.Settings);
        await using var alice = await DeviceOnNodeAsync(cluster, server, "death-alice", seed: 11, _ => true, MatchSeconds);
        var aliceNode = await cluster.RoomNodeOfAsync(alice.SessionToken!);
        await using var bob = await DeviceOnNodeAsync(cluster, server, "death-bob", seed: 29, node => node != aliceNode, MatchSeconds);
        var bobNode = await cluster.RoomNodeOfAsync(bob.SessionToken!);

        // Both search at once, as in any match: one makes the room, the other joins it well within the creator's wait
        // for an opponent, however slow the machine.
        alice.AllowMatches(1);
        bob.AllowMatches(1);
        await UntilAsync(() => alice.IsPlaying && bob.IsPlaying, "the match to start", alice, bob);
        var (creator, creatorNode, survivor) = alice.IsRoomCreator ? (alice, aliceNode, bob) : (bob, bobNode, alice);
        await Task.Delay(TimeSpan.FromSeconds(3));

        var death = Stopwatch.StartNew();
        await cluster.KillNodeAsync(creatorNode);
        await UntilAsync(() => creator.Rejoins > 0, "the killed node's player to rejoin through nginx", alice, bob);
        output.WriteLine($"rejoined {death.Elapsed.TotalSeconds:0.0} s after the kill");

        AssertOneMatch(await UntilSummaryAsync(alice), await UntilSummaryAsync(bob));
        Assert.Equal((0, 0), (alice.RejoinFailures, bob.RejoinFailures));
        Assert.Equal(1, survivor.Rejoins); // its link lived, but the recovered room told it to rejoin
        Assert.Equal(2L, await ScalarAsync(cluster, "SELECT COUNT(*) FROM board_seats WHERE answered_at IS NOT NULL"));
    }
}
