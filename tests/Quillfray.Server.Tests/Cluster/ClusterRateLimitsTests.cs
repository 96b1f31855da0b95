/*
 * Drives the RateLimits service of two in-process nodes directly, without HTTP, to show that both
 * count against the same windows. xUnit starts a new cluster for each test, so no count carries
 * over. The limits are small enough for a few calls to use them up, and windows end or refill when
 * a test advances the cluster's manual clock. The last test instead holds the calls to the window
 * grain and checks what a node decides from its own counts.
 */
using System.Diagnostics;
using System.Net;
using Quillfray.Server.Configuration;
using Quillfray.Server.Limits;
using static Quillfray.Server.Tests.Cluster.NodeCluster;

namespace Quillfray.Server.Tests.Cluster;

/// <summary>The HTTP API's rate limits hold over every node of a cluster, and a node decides alone when the cluster does not answer in time.</summary>
public sealed class ClusterRateLimitsTests : IAsyncLifetime
{
    private NodeCluster _cluster = null!;

    public async Task InitializeAsync() => _cluster = await StartAsync(new ServerSettings
    {
        LoginsPerDevicePerHour = 3, StoredBytesPerPlayerPerDay = 1000, NewPlayersPerMinute = 1, NewPlayerBurst = 2,
        ClusterLimitAnswerMilliseconds = 3000, // the counts over both nodes, however slow the machine
    });

    public async Task DisposeAsync() => await _cluster.DisposeAsync();

    [Fact]
    public async Task A_devices_logins_are_counted_over_every_node_until_the_window_ends()
    {
        var (nodeA, nodeB) = (Limits(0), Limits(1));
        // Two logins on node A and one on B reach the limit of 3 together, while each node alone
        // would still have room for another.
        bool[] logins = [await nodeA.TryLoginAsync("phone"), await nodeB.TryLoginAsync("phone"), await nodeA.TryLoginAsync("phone")];

        Assert.Equal([true, true, true], logins);
        Assert.False(await nodeB.TryLoginAsync("phone"));
        Assert.False(await nodeA.TryLoginAsync("phone"));
        Assert.True(await nodeB.TryLoginAsync("tablet"));
        _cluster.Clock.Advance(TimeSpan.FromHours(1));
        Assert.True(await nodeB.TryLoginAsync("phone"));
    }

    [Fact]
    public async Task What_a_player_stores_a_day_is_counted_in_bytes_over_every_node()
    {
        Assert.True(await Limits(0).TryStoreAsync(5, 600));
        // 600 + 500 would pass the 1000 allowed, and the refused 500 is not counted: the next 400
        // still fits, filling the day to exactly 1000, so one more byte fails.
        Assert.False(await Limits(1).TryStoreAsync(5, 500));
        Assert.True(await Limits(1).TryStoreAsync(5, 400));
        Assert.False(await Limits(0).TryStoreAsync(5, 1));
    }

    [Fact]
    public async Task The_servers_new_players_are_one_bucket_over_every_node()
    {
        var (first, second, third) = (IPAddress.Parse("192.0.2.1"), IPAddress.Parse("192.0.2.2"), IPAddress.Parse("192.0.2.3"));

        Assert.True(await Limits(0).TryCreatePlayerAsync(first));
        Assert.True(await Limits(1).TryCreatePlayerAsync(second));
        Assert.False(await Limits(0).TryCreatePlayerAsync(third));
        // The burst of 2 is spent, one player on each node; at 1 a minute, this minute brings back
        // room for one.
        _cluster.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True(await Limits(1).TryCreatePlayerAsync(third));
    }

    [Fact]
    public async Task A_node_whose_cluster_window_does_not_answer_in_time_decides_alone_without_stalling()
    {
        var nodeA = Limits(0);
        // This login must finish before the hold starts: it is the one the shared window knows
        // about and node A will not.
        Assert.True(await Limits(1).TryLoginAsync("phone"));
        _cluster.Held.Hold<IRateWindowsGrain>();
        var started = Stopwatch.GetTimestamp();

        var logins = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            logins.Add(await nodeA.TryLoginAsync("phone"));
        }

        Assert.Equal([true, true, true, false], logins); // this node's own window of 3: the other node's login is not known here
        // Measured on real time, as the manual clock stands still: four calls, each allowed the
        // node's patience plus a second of slack.
        Assert.True(Stopwatch.GetElapsedTime(started) < 4 * (_cluster.Node<SharedRateWindows>(0).Patience + TimeSpan.FromSeconds(1)));
    }

    private RateLimits Limits(int node) => _cluster.Node<RateLimits>(node);
}
