/*
 * Plays one online match between two devices whose rooms sit on different nodes of a cluster, then
 * checks both summaries and the stored results. DeviceOnNodeAsync places each device by logging in
 * new ones until one lands on a suitable node, and ScalarAsync reads PostgreSQL directly. Devices
 * come back with no matches allowed, so nothing is played until the test calls AllowMatches.
 */
using Npgsql;
using Quillfray.Server.Tests.Cluster;
using static Quillfray.EndToEnd.Tests.Rooms.DeviceWait;

namespace Quillfray.EndToEnd.Tests.Rooms;

/// <summary>Whole games on a cluster of three server processes behind nginx on PostgreSQL, their rooms on different nodes.</summary>
public sealed class ClusterMatchTests
{
    private const float MatchSeconds = 8f;

    [ClusterFact]
    public async Task Two_devices_whose_rooms_are_on_different_nodes_meet_play_a_match_and_both_results_are_recorded()
    {
        await using var cluster = await ServerCluster.StartAsync();
        var server = new GameServerAt(cluster.Address, cluster.Settings);
        await using var alice = await DeviceOnNodeAsync(cluster, server, "cluster-alice", seed: 11, _ => true);
        var aliceNode = await cluster.RoomNodeOfAsync(alice.SessionToken!);
        // Bob is placed only after Alice's node is known, since his condition is any node but
        // hers.
        await using var bob = await DeviceOnNodeAsync(cluster, server, "cluster-bob", seed: 29, node => node != aliceNode);

        alice.AllowMatches(1);
        bob.AllowMatches(1);
        await UntilAsync(() => alice.SummaryJson is not null && bob.SummaryJson is not null, "both matches to end", alice, bob);

        OnlineMatchTests.AssertOneMatch(alice.SummaryJson!, bob.SummaryJson!);
        // One match fills two seats, one for each player. The expected value is a long because
        // PostgreSQL's COUNT returns a bigint, and a boxed int would not equal it.
        Assert.Equal(2L, await ScalarAsync(cluster, "SELECT COUNT(*) FROM board_seats WHERE answered_at IS NOT NULL"));
    }

    /// <summary>
    /// A device, held at home, whose session nginx sends to a node that <paramref name="wanted"/> takes: a new device
    /// (its own login, its own token) until one is.
    /// </summary>
    internal static async Task<IsolatedDevice> DeviceOnNodeAsync(
        ServerCluster cluster, IGameServer server, string name, int seed, Func<int, bool> wanted, float matchSeconds = MatchSeconds)
    {
        for (var attempt = 0; ; attempt++)
        {
            // The attempt number and a new GUID make each device id unique, so a retry is a new
            // login with its own token instead of the session already placed.
            var device = new IsolatedDevice(server, $"{name}-{attempt}-{Guid.NewGuid():N}", seed, matchSeconds, matchesAllowed: 0);
            await UntilAsync(() => device.SessionToken is not null, "the device to log in", device);
            if (wanted(await cluster.RoomNodeOfAsync(device.SessionToken!)))
            {
                return device;
            }

            await device.DisposeAsync();
            // Checked after the refused device is disposed, so giving up leaves none running.
            // Attempts 0 to 19 may retry and a refusal at attempt 20 fails, which makes 21 devices
            // at the utmost.
            Assert.True(attempt < 20, "nginx never sent a new device's session to the node wanted");
        }
    }

    internal static async Task<object?> ScalarAsync(ServerCluster cluster, string sql)
    {
        await using var db = new NpgsqlConnection(cluster.ConnectionString);
        await db.OpenAsync();
        await using var command = new NpgsqlCommand(sql, db);
        return await command.ExecuteScalarAsync();
    }
}
