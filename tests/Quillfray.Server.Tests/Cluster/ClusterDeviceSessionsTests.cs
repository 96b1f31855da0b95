/*
 * Checks on three in-process nodes that a new login ends a device's earlier sessions across the
 * cluster. Connections are opened with a lease carrying device, session and a callback that
 * records the connection's id when it is ended. A login is then announced on node 0, and the test
 * compares the recorded closes with the connections that are still admitted.
 */
using System.Collections.Concurrent;
using Quillfray.Server.Configuration;
using Quillfray.Server.Rooms;
using Quillfray.Server.Storage;
using static Quillfray.Server.Tests.Cluster.NodeCluster;

namespace Quillfray.Server.Tests.Cluster;

/// <summary>A login on one node ends the room connections of the device's older sessions on every node, and refuses them later on any.</summary>
public sealed class ClusterDeviceSessionsTests : IAsyncLifetime
{
    private static readonly byte[] OldSession = [1];
    private static readonly byte[] NewSession = [2];

    private readonly ConcurrentQueue<string> _closed = new();
    private NodeCluster _cluster = null!;

    public async Task InitializeAsync() => _cluster = await StartAsync(new ServerSettings(), nodes: 3);

    public async Task DisposeAsync() => await _cluster.DisposeAsync();

    [Fact]
    public async Task A_login_on_one_node_ends_the_devices_older_sessions_everywhere_at_once_and_refuses_them_later_on_any_node()
    {
        await OpenAsync(0, "old-on-the-login-node", "phone", OldSession);
        await OpenAsync(1, "old-on-another-node", "phone", OldSession);
        // The tablet uses the same session bytes as the phone, so its survival shows that sessions
        // are ended by device, not by token alone.
        await OpenAsync(2, "other-device", "tablet", OldSession);

        await Sessions(0).StartedAsync("phone", new NewSession(NewSession, _cluster.Clock.GetUtcNow().AddHours(1)));
        // Both early closes must be recorded before the late connections open, or the order
        // asserted below could differ.
        Assert.True(await EventuallyAsync(() => _closed.Count == 2));
        // Node 2 held no phone connection at the login, yet must still refuse the old session.
        await OpenAsync(2, "old-opened-later", "phone", OldSession);
        await OpenAsync(1, "new-opened-later", "phone", NewSession);

        Assert.Equal(["old-on-the-login-node", "old-on-another-node", "old-opened-later"], _closed);
        // A null refusal means the coordinator still admits calls on that connection.
        Assert.All(new[] { (1, "new-opened-later"), (2, "other-device") }, open => Assert.Null(Rooms(open.Item1).Admit(open.Item2).Refusal));
    }

    private ClusterDeviceSessions Sessions(int node) => _cluster.Node<ClusterDeviceSessions>(node);

    private RoomCoordinator Rooms(int node) => _cluster.Node<RoomCoordinator>(node);

    /// <summary>Opens a room connection on the node as the hub does: counted by its coordinator, then checked over the cluster.</summary>
    private async Task OpenAsync(int node, string connectionId, string deviceId, byte[] session)
    {
        var lease = new SessionLease(deviceId, session, _cluster.Clock.GetUtcNow().AddHours(1), () => _closed.Enqueue(connectionId));
        Rooms(node).Open(connectionId, 1, lease);
        await Sessions(node).OpenedAsync(lease);
    }
}
