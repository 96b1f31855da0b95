using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging.Abstractions;
using Quillfray.Online.Contracts;
using Quillfray.Server.Rooms;
using Quillfray.Server.Rooms.Grains;
using Quillfray.Server.Tests.Rooms.Grains;
using static Quillfray.Server.Tests.Rooms.Grains.RoomGrainCluster;

namespace Quillfray.Server.Tests.Rooms;

/// <summary>
/// A message that cannot be sent to one player (its client's link refuses to write it) leaves that player's seat log
/// in the room grain's delivery: a rejoin does not try it again, and the other messages still arrive. The node tells
/// the grain of a write that failed at once.
/// </summary>
public sealed class UndeliverableMessageTests : IAsyncLifetime
{
    private RoomGrainCluster _cluster = null!;

    public async Task InitializeAsync() => _cluster = await StartAsync();

    public async Task DisposeAsync() => await _cluster.DisposeAsync();

    [Fact]
    public async Task A_message_that_fails_to_reach_a_seat_leaves_its_log_and_the_rejoin_replays_the_rest()
    {
        var room = _cluster.Room("room");
        await room.Enter(_cluster.Joiner(1), Options(visible: false), RoomEntry.JoinOrCreate, 0);
        await room.Enter(_cluster.Joiner(2), Options(visible: false), RoomEntry.JoinOrCreate, 0);

        foreach (var word in new[] { "SOL", RecordingNode.Unwritable, "MAR" })
        {
            Assert.True(await room.Relay(2, "c2", 0, 0, word, null, 0, 0, false, 0, null));
        }

        await room.Leave(1, "c1", becomeInactive: true);
        await room.Enter(_cluster.Joiner(1, "c1-again"), Options(visible: false), RoomEntry.Rejoin, lastEventNumber: 0);

        var replayed = await _cluster.Node.WaitForAsync("c1-again", 2);
        Assert.Equal([(1L, "SOL"), (3L, "MAR")], replayed.Where(n => n.Kind == "event").Select(n => (n.Number, n.Text)));
    }

    [Fact]
    public async Task The_node_fails_a_room_message_whose_write_failed_at_once_and_only_logs_a_notice_that_did()
    {
        var node = new NodeConnections(new RefusingHub(), grains: null!, NullLogger<NodeConnections>.Instance); // never asked for its grain observer

        await Assert.ThrowsAsync<InvalidOperationException>(() => node.ReceiveEvent("c1", "room", 1, 0, "SOL", null, 0, 0, false, 0, null));
        await node.PlayerEntered("c1", "room", new RoomPlayer(2, "nick2", true, []));
    }

    /// <summary>A hub whose every client's link refuses to write.</summary>
    private sealed class RefusingHub : IHubContext<RoomHub, IRoomListener>, IHubClients<IRoomListener>
    {
        private readonly IRoomListener _refusing = new RefusingListener();

        IHubClients<IRoomListener> IHubContext<RoomHub, IRoomListener>.Clients => this;

        IGroupManager IHubContext<RoomHub, IRoomListener>.Groups => throw new NotSupportedException();

        public IRoomListener All => _refusing;

        public IRoomListener AllExcept(IReadOnlyList<string> excludedConnectionIds) => _refusing;

        public IRoomListener Client(string connectionId) => _refusing;

        public IRoomListener Clients(IReadOnlyList<string> connectionIds) => _refusing;

        public IRoomListener Group(string groupName) => _refusing;

        public IRoomListener GroupExcept(string groupName, IReadOnlyList<string> excludedConnectionIds) => _refusing;

        public IRoomListener Groups(IReadOnlyList<string> groupNames) => _refusing;

        public IRoomListener User(string userId) => _refusing;

        public IRoomListener Users(IReadOnlyList<string> userIds) => _refusing;
    }

    private sealed class RefusingListener : IRoomListener
    {
        private static readonly Task Refused = Task.FromException(new InvalidOperationException("The message cannot be written."));

        public Task PlayerEntered(string roomName, RoomPlayer player) => Refused;

        public Task PlayerLeft(string roomName, RoomPlayer player) => Refused;

        public Task RoomPropertiesChanged(string roomName, Dictionary<string, RoomValue?> changed) => Refused;

        public Task PlayerPropertiesChanged(string roomName, int actorNumber, Dictionary<string, RoomValue?> changed) => Refused;

        public Task ReceiveEvent(
            string roomName, long number,
            byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo) =>
            Refused;

        public Task ReceiveEventFrom(
            string roomName, long number, int senderActor, long senderNumber,
            byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo) =>
            Refused;

        public Task RoomRecovered(string roomName) => Refused;

        public Task FriendlyMatchRequested(FriendlyMatchNotice notice) => Refused;
    }
}
