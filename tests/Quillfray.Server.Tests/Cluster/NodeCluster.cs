using Microsoft.Extensions.DependencyInjection;
using Orleans.TestingHost;
using Quillfray.Server.Configuration;
using Quillfray.Server.Limits;
using Quillfray.Server.Rooms;

namespace Quillfray.Server.Tests.Cluster;

/// <summary>
/// A real in-process Orleans cluster of several silos on a manual clock, each standing for one server node with the
/// node-side services of a cluster (<see cref="Node"/> answers each silo's own).
/// </summary>
internal sealed class NodeCluster : IAsyncDisposable
{
    private readonly InProcessTestCluster _cluster;

    private NodeCluster(InProcessTestCluster cluster, ManualTimeProvider clock, HeldGrainCalls held) => (_cluster, Clock, Held) = (cluster, clock, held);

    public ManualTimeProvider Clock { get; }

    /// <summary>Holds the calls to one kind of grain on every silo, as a cluster that does not answer in time.</summary>
    public HeldGrainCalls Held { get; }

    public int Nodes => _cluster.Silos.Count;

    public static async Task<NodeCluster> StartAsync(ServerSettings settings, int nodes = 2)
    {
        var clock = new ManualTimeProvider(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero));
        var held = new HeldGrainCalls();
        var builder = new InProcessTestClusterBuilder((short)nodes);
        builder.ConfigureSilo((_, silo) =>
        {
            silo.Services.AddSingleton<TimeProvider>(clock);
            silo.Services.AddSingleton(settings);
            silo.Services.AddRoomWireTypes();
            silo.AddMemoryGrainStorage(RoomSilo.RoomStorage);
            silo.Services.AddSingleton<RoomCounts>();
            silo.Services.AddSignalR();
            silo.Services.AddNodeConnections();
            silo.Services.AddSingleton<RoomCoordinator>();
            silo.Services.AddSingleton<ClusterAccountLimits>();
            silo.Services.AddSingleton<ClusterDeviceSessions>();
            silo.Services.AddSingleton<SharedRateWindows>();
            silo.Services.AddSingleton(provider => new RateLimits(settings, clock, provider.GetRequiredService<SharedRateWindows>()));
            silo.AddIncomingGrainCallFilter(held.InvokeAsync);
        });
        builder.ConfigureClient(client => client.Services.AddRoomWireTypes());
        var cluster = builder.Build();
        await cluster.DeployAsync();
        return new NodeCluster(cluster, clock, held);
    }

    /// <summary>The service of type <typeparamref name="T"/> of node <paramref name="index"/>.</summary>
    public T Node<T>(int index)
        where T : notnull => _cluster.Silos[index].SiloHost.Services.GetRequiredService<T>();

    /// <summary>Waits (on real time, for one-way calls between the silos to arrive) until <paramref name="done"/> holds.</summary>
    public static async Task<bool> EventuallyAsync(Func<bool> done)
    {
        for (var tries = 0; tries < 500 && !done(); tries++)
        {
            await Task.Delay(10);
        }

        return done();
    }

    /// <summary>
    /// Kills node <paramref name="index"/> at once (no graceful stop) and waits, on real time, until the cluster's own
    /// probes have declared it dead on node <paramref name="witness"/>. The later nodes' indices move down by one.
    /// </summary>
    public async Task KillAsync(int index, int witness)
    {
        var (dead, membership) = (_cluster.Silos[index], Node<IClusterMembershipService>(witness));
        await _cluster.KillSiloAsync(dead);
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (membership.CurrentSnapshot.GetSiloStatus(dead.SiloAddress) != SiloStatus.Dead)
        {
            await Task.Delay(TimeSpan.FromMilliseconds(100), patience.Token);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Held.Release();
        await _cluster.DisposeAsync();
    }

    /// <summary>An incoming grain call filter that holds the calls to grains of <see cref="Hold"/>'s interface until released.</summary>
    internal sealed class HeldGrainCalls
    {
        private volatile Type? _held;
        private TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Hold<TGrainInterface>() => _held = typeof(TGrainInterface);

        public void Release()
        {
            _held = null;
            _release.TrySetResult();
            _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        public async Task InvokeAsync(IIncomingGrainCallContext context)
        {
            if (_held is { } held && context.InterfaceMethod.DeclaringType == held)
            {
                await _release.Task;
            }

            await context.Invoke();
        }
    }
}
