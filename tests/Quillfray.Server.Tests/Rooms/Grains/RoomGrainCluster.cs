/*
 * Starts an Orleans test cluster for the room grains and gives tests short ways to build joiners,
 * options and grain references. StartAsync deploys the cluster, then registers a RecordingNode
 * with its client as the object the grains call back. A joiner carries that node's reference and a
 * connection id, so what a room sends to a seat ends up in the node's queue for that id. Tests
 * call grains directly, move the shared clock by hand and read the queues through Received or
 * WaitForAsync.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Orleans.TestingHost;
using Quillfray.Online.Contracts;
using Quillfray.Server.Configuration;
using Quillfray.Server.Rooms;
using Quillfray.Server.Rooms.Grains;

namespace Quillfray.Server.Tests.Rooms.Grains;

/// <summary>
/// The room grains on a real in-process Orleans cluster (one silo unless asked for more), on a manual clock, with the
/// connections of one stand-in node that records what reaches each of them. The rooms are persisted in memory, or in
/// a PostgreSQL database when given one (the server's own storage of a cluster, which outlives a silo).
/// </summary>
internal sealed class RoomGrainCluster : IAsyncDisposable
{
    /// <summary>
    /// Room and Line build their keys from this same scope, which lets a test take a room name out
    /// of a line's reply and reach that very room with Room.
    /// </summary>
    public const string Scope = RoomService.DevelopmentAppId + "/" + RoomService.GameVersion;

    private readonly InProcessTestCluster _cluster;

    /// <summary>
    /// Private because the node's reference can be created only from the client of a deployed
    /// cluster, which StartAsync sees to.
    /// </summary>
    private RoomGrainCluster(InProcessTestCluster cluster, ManualTimeProvider clock, RoomCounts counts, RecordingNode node, IRoomConnections reference) =>
        (_cluster, Clock, Counts, Node, NodeReference) = (cluster, clock, counts, node, new RoomNode("recording", reference));

    public ManualTimeProvider Clock { get; }

    /// <summary>The silo's rooms open and waiting, as the room grains count them.</summary>
    public RoomCounts Counts { get; }

    /// <summary>What reached each connection.</summary>
    public RecordingNode Node { get; }

    /// <summary>
    /// What joiners hand to the grains. Orleans keeps only a weak reference to an object registered
    /// this way, so the Node property also keeps the recorder alive.
    /// </summary>
    public RoomNode NodeReference { get; }

    public IGrainFactory Grains => _cluster.Client;

    public InProcessTestCluster Cluster => _cluster;

    public static async Task<RoomGrainCluster> StartAsync(int roomsPerAccount = 4, int silos = 1, string? postgres = null)
    {
        var clock = new ManualTimeProvider(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero));
        var counts = new RoomCounts();
        var builder = new InProcessTestClusterBuilder((short)silos);
        // Runs for each silo, but clock and counts are captured instances: with several silos, all
        // share one time and add to the same counts.
        builder.ConfigureSilo((_, silo) =>
        {
            silo.Services.AddSingleton<TimeProvider>(clock);
            silo.Services.AddSingleton(counts);
            silo.Services.AddSingleton(new ServerSettings { RoomsPerAccount = roomsPerAccount });
            silo.Services.AddRoomWireTypes();
            if (postgres is null)
            {
                silo.AddMemoryGrainStorage(RoomSilo.RoomStorage);
            }
            else
            {
                silo.AddPostgresRoomStorage(postgres);
            }
        });
        // The client serialises the same contract types as the silos, so it needs the registration
        // too.
        builder.ConfigureClient(client => client.Services.AddRoomWireTypes());
        var cluster = builder.Build();
        await cluster.DeployAsync();
        var node = new RecordingNode();
        return new RoomGrainCluster(cluster, clock, counts, node, cluster.Client.CreateObjectReference<IRoomConnections>(node));
    }

    /// <summary>
    /// By default user 7 becomes nick7 on connection c7. Passing another connection id makes the
    /// same account come back over a new connection, as after a lost link.
    /// </summary>
    public RoomJoiner Joiner(long userId, string? connectionId = null, Dictionary<string, RoomValue?>? properties = null) =>
        new(userId, "nick" + userId, properties ?? [], connectionId ?? "c" + userId, NodeReference);

    public IRoomGrain Room(string name) => Grains.GetGrain<IRoomGrain>(RoomKeys.Room(Scope, name));

    /// <summary>
    /// The size 2 and the language filter are part of the key and have to agree with Options, or a
    /// test would look at a different line from the one its rooms wait in.
    /// </summary>
    public IWaitingLineGrain Line(string lang) =>
        Grains.GetGrain<IWaitingLineGrain>(RoomKeys.WaitingLine(Scope, 2, Filter(lang)));

    public static Dictionary<string, RoomValue?> Filter(string lang) => new() { ["lang"] = RoomValue.Of(lang) };

    /// <summary>
    /// The default time to live of 30,000 ms is the 30 seconds by which the expiry tests advance
    /// the clock.
    /// </summary>
    public static RoomOptions Options(string lang = "ES", int ttlMs = 30_000, bool visible = true) =>
        new(2, ttlMs, false, visible, ["lang"], Filter(lang));

    public async ValueTask DisposeAsync() => await _cluster.DisposeAsync();

    /// <summary>
    /// A node whose connections keep what reached them, in order; a message of the text <see cref="Unwritable"/> fails
    /// to write, as one its client's link refuses.
    /// </summary>
    internal sealed class RecordingNode : IRoomConnections
    {
        public const string Unwritable = "UNWRITABLE";

        private readonly ConcurrentDictionary<string, ConcurrentQueue<(string Kind, long Number, string? Text)>> _received = new();

        /// <summary>
        /// Returns a copy taken at the time of the call, and an empty list for a connection that
        /// nothing has reached.
        /// </summary>
        public IReadOnlyList<(string Kind, long Number, string? Text)> Received(string connectionId) =>
            _received.TryGetValue(connectionId, out var queue) ? [.. queue] : [];

        /// <summary>Waits (on real time, for the one-way calls to arrive) until the connection has at least <paramref name="count"/> notices.</summary>
        public async Task<IReadOnlyList<(string Kind, long Number, string? Text)>> WaitForAsync(string connectionId, int count)
        {
            // Gives up after 500 tries of 10 ms, about five seconds, and then returns what there
            // is; a missing notice therefore surfaces in the caller's assertion, not as a timeout
            // here.
            for (var tries = 0; tries < 500 && Received(connectionId).Count < count; tries++)
            {
                await Task.Delay(10);
            }

            return Received(connectionId);
        }

        /// <summary>
        /// For notices about a player, Number holds the actor number; for events it is the event's
        /// number, and for a friendly match the notice's id.
        /// </summary>
        public Task PlayerEntered(string connectionId, string roomName, RoomPlayer player) => Record(connectionId, "entered", player.ActorNumber, null);

        public Task PlayerLeft(string connectionId, string roomName, RoomPlayer player) => Record(connectionId, "left", player.ActorNumber, null);

        public Task RoomPropertiesChanged(string connectionId, string roomName, Dictionary<string, RoomValue?> changed) =>
            Record(connectionId, "room", 0, null);

        public Task PlayerPropertiesChanged(string connectionId, string roomName, int actorNumber, Dictionary<string, RoomValue?> changed) =>
            Record(connectionId, "player", actorNumber, null);

        public Task ReceiveEvent(
            string connectionId, string roomName, long number,
            byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo) =>
            RecordEvent(connectionId, number, stringValue);

        /// <summary>
        /// Records the recipient's event number, not senderNumber, so both kinds of event read
        /// alike in the queue.
        /// </summary>
        public Task ReceiveEventFrom(
            string connectionId, string roomName, long number, int senderActor, long senderNumber,
            byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo) =>
            RecordEvent(connectionId, number, stringValue);

        public Task RoomRecovered(string connectionId, string roomName) => Record(connectionId, "recovered", 0, roomName);

        public Task FriendlyMatchRequested(string connectionId, FriendlyMatchNotice notice) => Record(connectionId, "friendly", notice.Id, notice.RoomName);

        /// <summary>
        /// The unwritable text throws before anything is recorded, so a failed write leaves no
        /// trace in the queue.
        /// </summary>
        private Task RecordEvent(string connectionId, long number, string? text) =>
            text == Unwritable ? throw new InvalidOperationException("The message cannot be written.") : Record(connectionId, "event", number, text);

        private Task Record(string connectionId, string kind, long number, string? text)
        {
            // Calls for different connections may overlap, so both the map and the queues are
            // concurrent collections.
            _received.GetOrAdd(connectionId, _ => new()).Enqueue((kind, number, text));
            return Task.CompletedTask;
        }
    }
}
