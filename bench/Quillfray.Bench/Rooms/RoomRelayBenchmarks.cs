/*
 * Times the server-side cost of relaying one word, split into the hub call and the JSON framing
 * around it. Setup starts a host with its own silo, puts two connections into one room and
 * serialises two request frames. Relay then calls the hub object directly, with no transport in
 * between, while the protocol benchmarks use only the shared protocol, buffer and prepared values.
 * Cleanup stops the host once the runs are over.
 */
using System.Buffers;
using System.Security.Claims;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging.Abstractions;
using Quillfray.Online.Contracts;
using Quillfray.Server.Configuration;
using Quillfray.Server.Hosting;
using Quillfray.Server.Rooms;
using Quillfray.Server.Storage.Sqlite;

namespace Quillfray.Bench.Rooms;

/// <summary>
/// The hot parts of one relayed word on the server, each on its own: the room hub's own work for SendEvent (admission
/// with the call budget, the checks, the room grain's relay on a silo of its own) with the notification sent to no
/// connection, and the JSON hub protocol's work
/// for the three frames a relay costs (the sender's invocation, the copy to the other player, the reply), beside the
/// frames of a bare echo.
/// </summary>
[MemoryDiagnoser]
public class RoomRelayBenchmarks
{
    /// <summary>
    /// Setup opens the session under this id and CallerContext reports the same id to the hub, so
    /// the two uses must stay equal.
    /// </summary>
    private const string Sender = "sender";
    private readonly JsonHubProtocol _protocol = new();
    /// <summary>
    /// Reused between invocations: resetting the written count keeps the grown array, so the memory
    /// figures do not include a new buffer per call.
    /// </summary>
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    /// <summary>
    /// Order and types must match the list in Binder.GetParameterTypes, from the byte first to the
    /// long last, because the frame built from these values is parsed against that list.
    /// </summary>
    private readonly object?[] _word = [(byte)0, "QUILL", "0|1|5|6|10|", 42, 9f, false, 1234567890123.0, null, 17L];

    /// <summary>The same word as the service relays it: its room's name and its number for the seat first.</summary>
    private readonly object?[] _relayedWord = ["9f1c2b3a4d5e6f708192a3b4c5d6e7f8", 17L, (byte)0, "QUILL", "0|1|5|6|10|", 42, 9f, false, 1234567890123.0, null];
    private IHost _silo = null!;
    private RoomCoordinator _rooms = null!;
    private RoomHub _hub = null!;
    /// <summary>
    /// Incremented before use, so the first relayed word carries 1, following the lastEventNumber
    /// of 0 given at the join. It is not reset between iterations, so the numbers keep rising.
    /// </summary>
    private long _lastNumber;
    private ReadOnlySequence<byte> _sendEventFrame;
    private ReadOnlySequence<byte> _echoFrame;

    [GlobalSetup]
    public async Task Setup()
    {
        // Limits of a billion keep the call budget in the measured path without a tight benchmark
        // loop using it up.
        var settings = new ServerSettings
        {
            RoomCallsPerSecond = 1_000_000_000, RoomCallBurst = 1_000_000_000, RoomAccountCallsPerSecond = 1_000_000_000, RoomAccountCallBurst = 1_000_000_000,
        };
        var builder = Host.CreateApplicationBuilder();
        builder.Services.AddSignalR();
        builder.AddRoomSilo(settings);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddNodeConnections();
        builder.Services.AddSingleton<RoomCoordinator>();
        _silo = builder.Build();
        await _silo.StartAsync();
        _rooms = _silo.Services.GetRequiredService<RoomCoordinator>();
        var accounts = new InProcessAccountLimits(TimeProvider.System, settings);
        var connections = new RoomConnections(accounts, maxConnections: 2);
        var options = new RoomOptions(2, 30000, false, true, [], []);
        // The order matters: a connection is opened before it is admitted, and admission yields
        // the session that Connect and the join need. Both passes name the same room, so the
        // sender's comes first and the receiver's second.
        foreach (var (connection, userId) in new[] { (Sender, 1L), ("receiver", 2L) })
        {
            _rooms.Open(connection, userId);
            await connections.TryOpenAsync(connection, userId, () => { });
            var session = _rooms.Admit(connection).Session!;
            _rooms.Connect(session, new ConnectRequest(RoomService.DevelopmentAppId, RoomService.GameVersion, connection, []));
            await _rooms.JoinOrCreateAsync(session, "room", options, lastEventNumber: 0);
        }

        var unread = new SqliteStore(Path.Combine(Path.GetTempPath(), "quillfray-bench-unread.db"), TimeSpan.FromSeconds(1)); // the relay reads no card
        // Built by hand, so Context has to be set here; SignalR would otherwise supply it when
        // dispatching a call.
        _hub = new RoomHub(_rooms, connections, accounts, new NodeDeviceSessions(_rooms), new RecordedPlayerCards(unread), new ServerMetrics(_silo.Services.GetRequiredService<RoomCounts>()),
            new UnreachableRoomReplies(NullLogger<UnreachableRoomReplies>.Instance)) { Context = new CallerContext(Sender) };
        // Serialised once here, so ParseSendEvent times parsing alone.
        _sendEventFrame = new(Frame(new InvocationMessage("1", nameof(IRoomHub.SendEvent), _word)));
        _echoFrame = new(Frame(new InvocationMessage("1", "Echo", [1234567890123L])));
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        await _silo.StopAsync();
        _silo.Dispose();
    }

    [Benchmark(Description = "room hub: SendEvent (admit, checks, relay)")]
    public Task<RoomReply> Relay() => _hub.SendEvent(0, "QUILL", "0|1|5|6|10|", 42, 9, false, 1234567890123.0, null, ++_lastNumber);

    [Benchmark(Description = "protocol: parse SendEvent")]
    public HubMessage? ParseSendEvent() => Parse(_sendEventFrame);

    [Benchmark(Description = "protocol: write ReceiveEvent + RoomReply")]
    public int WriteRelayFrames()
    {
        // Without the reset, frames would pile up across invocations and the buffer would keep
        // growing.
        _buffer.ResetWrittenCount();
        _protocol.WriteMessage(new InvocationMessage(nameof(IRoomListener.ReceiveEvent), _relayedWord), _buffer);
        _protocol.WriteMessage(CompletionMessage.WithResult("1", RoomReply.Ok), _buffer);
        return _buffer.WrittenCount;
    }

    [Benchmark(Description = "protocol: bare echo, parse + write both")]
    public int EchoFrames()
    {
        _ = Parse(_echoFrame);
        _buffer.ResetWrittenCount();
        _protocol.WriteMessage(new InvocationMessage("Echo", [1234567890123L]), _buffer);
        _protocol.WriteMessage(CompletionMessage.Empty("1"), _buffer);
        return _buffer.WrittenCount;
    }

    /// <summary>
    /// The parser moves its ref argument past the message it consumed. Here that is the by-value
    /// parameter, so the stored field still covers the whole frame at the next invocation.
    /// </summary>
    private HubMessage? Parse(ReadOnlySequence<byte> frame) => _protocol.TryParseMessage(ref frame, Binder.Instance, out var message) ? message : null;

    /// <summary>
    /// Uses its own writer and returns a copy, so the stored frames are untouched by later writes
    /// to the shared buffer.
    /// </summary>
    private byte[] Frame(HubMessage message)
    {
        var writer = new ArrayBufferWriter<byte>();
        _protocol.WriteMessage(message, writer);
        return writer.WrittenSpan.ToArray();
    }

    /// <summary>The parameter types the server binds the two hub methods with.</summary>
    private sealed class Binder : IInvocationBinder
    {
        public static Binder Instance { get; } = new();

        /// <summary>
        /// Any name but "Echo" gets the SendEvent types. If they stop matching the arguments, the
        /// JSON protocol returns a binding-failure message instead of throwing, and the benchmark
        /// would quietly time that path.
        /// </summary>
        public IReadOnlyList<Type> GetParameterTypes(string methodName) => methodName == "Echo"
            ? [typeof(long)]
            : [typeof(byte), typeof(string), typeof(string), typeof(int), typeof(float), typeof(bool), typeof(double), typeof(string), typeof(long)];

        /// <summary>
        /// Needed by the interface only: the frames parsed here are both invocations, which bind
        /// parameter types.
        /// </summary>
        public Type GetReturnType(string invocationId) => typeof(RoomReply);

        public Type GetStreamItemType(string streamId) => typeof(object);
    }

    /// <summary>The hub's view of the sender's connection.</summary>
    private sealed class CallerContext(string connectionId) : HubCallerContext
    {
        public override string ConnectionId { get; } = connectionId;

        public override string? UserIdentifier => null;

        public override ClaimsPrincipal? User => null;

        public override IDictionary<object, object?> Items { get; } = new Dictionary<object, object?>();

        public override IFeatureCollection Features { get; } = new FeatureCollection();

        public override CancellationToken ConnectionAborted => CancellationToken.None;

        public override void Abort()
        {
        }
    }
}
