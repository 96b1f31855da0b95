/*
 * Checks that proven social tokens and used login nonces are shared through the cluster's grains.
 * Each test makes two separate instances of the class under test to stand for two nodes; they have
 * the cluster client, settings and manual clock in common, so what one learns from the other does
 * not pass through fields of its own. A new cluster is deployed for each test.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Orleans.TestingHost;
using Quillfray.Server.Api;
using Quillfray.Server.Configuration;
using Quillfray.Server.Rooms;
using Quillfray.Server.Tests.Api;

namespace Quillfray.Server.Tests.Cluster;

/// <summary>What one node of a cluster keeps for a player, every other node sees (a real two-silo Orleans test cluster, a manual clock).</summary>
public sealed class ClusterSharedStateTests : IAsyncLifetime
{
    private static readonly ServerSettings _settings = new() { SessionSeconds = 3600, LoginNonceKey = "shared" };

    private readonly ManualTimeProvider _clock = new(TestServer.Start);
    private InProcessTestCluster _cluster = null!;

    public async Task InitializeAsync()
    {
        var builder = new InProcessTestClusterBuilder(2);
        // The silos get the same clock object as the instances under test, so one Advance moves
        // time for both.
        builder.ConfigureSilo((_, silo) => silo.Services.AddSingleton<TimeProvider>(_clock).AddRoomWireTypes());
        builder.ConfigureClient(client => client.Services.AddRoomWireTypes()); // the assembly's other grains speak the room contracts
        _cluster = builder.Build();
        await _cluster.DeployAsync();
    }

    public async Task DisposeAsync() => await _cluster.DisposeAsync();

    [Fact]
    public async Task A_proof_remembered_by_one_node_is_found_moved_and_forgotten_by_another()
    {
        var (one, other) = (Node(), Node());

        await one.RememberAsync(7, "fb-7", "token-7");

        Assert.Equal(("token-7", null), (await other.FindAsync(7, "fb-7"), await other.FindAsync(7, "fb-8")));
        await other.MoveAsync(7, 9);
        Assert.Equal((null, "token-7"), (await one.FindAsync(7, "fb-7"), await one.FindAsync(9, "fb-7")));
        // Advancing by exactly SessionSeconds is enough: a proof is already gone at the end of its
        // time, not just after it.
        _clock.Advance(TimeSpan.FromSeconds(_settings.SessionSeconds));
        Assert.Null(await other.FindAsync(9, "fb-7"));
    }

    [Fact]
    public async Task A_login_nonce_issued_by_one_node_serves_one_login_on_any_node()
    {
        var (one, other) = (Nonces(), Nonces());
        var from = IPAddress.Parse("203.0.113.7");
        var nonce = one.Issue("device-a", from);

        // The wrong device goes first, to show that a refused try does not use the nonce up.
        Assert.False(await other.TryTakeAsync(nonce, "device-b", from));
        Assert.True(await other.TryTakeAsync(nonce, "device-a", from));
        // The issuing node must refuse it as well, though the nonce was taken on the other one.
        Assert.False(await one.TryTakeAsync(nonce, "device-a", from));
    }

    private ClusterProvenSocialTokens Node() => new(_cluster.Client, _settings, _clock);

    private LoginNonces Nonces() => new(_settings, _clock, new ClusterTakenNonces(_cluster.Client));
}
