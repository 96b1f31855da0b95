using Quillfray.Game.Core;
using Quillfray.Game.Online;
using Quillfray.Online.Contracts;

namespace Quillfray.Game.Tests.Online;

/// <summary>
/// Plays the room service in-process for one device: answers every call at once (joins as the test scripts them),
/// records what the device sends, lets the test deliver the service's notifications and cut the connection.
/// </summary>
internal sealed class ScriptedRoomTransport : IRoomTransport, IRoomHub
{
    public const string RoomName = "room-1";

    private readonly Queue<RoomReply> _joinAnswers = new();
    private TaskCompletionSource<RoomReply>? _heldJoin;
    private TaskCompletionSource<RoomReply>? _waitingJoin;
    private bool _connected;
    private string _roomName = RoomName;
    private long _lastNumber;

    public event Action<RoomTransportChange, string?>? Changed;

    public IRoomHub Hub => this;

    public bool IsConnected => _connected;

    /// <summary>Whether a new connection succeeds.</summary>
    public bool Reachable { get; set; } = true;

    /// <summary>While set, leaves are recorded but never answered, as over a link that died without a word.</summary>
    public bool SilentLeaves { get; set; }

    /// <summary>The listener of the latest connection, to deliver notifications through.</summary>
    public IRoomListener Listener { get; private set; } = null!;

    public int StartCount { get; private set; }

    public List<ConnectRequest> Introductions { get; } = [];

    public List<(JoinRandomRequest Filter, RoomOptions Options)> RandomJoins { get; } = [];

    public List<(string Name, RoomOptions Options, long LastEventNumber)> JoinsByName { get; } = [];

    public List<(string Name, long LastEventNumber)> Rejoins { get; } = [];

    public List<bool> Leaves { get; } = [];

    public Dictionary<string, RoomValue?> Published { get; } = [];

    /// <summary>The messages the service took (none while the connection is gone).</summary>
    public List<EventParam> Sent { get; } = [];

    /// <summary>The sender's numbers of the messages in <see cref="Sent"/>.</summary>
    public List<long> SentNumbers { get; } = [];

    /// <summary>The answer to the next join; without one, the join creates an empty room named <see cref="RoomName"/>.</summary>
    public void AnswerNextJoin(RoomReply reply) => _joinAnswers.Enqueue(reply);

    /// <summary>Keeps the next join waiting until <see cref="ReleaseJoin"/>.</summary>
    public void HoldNextJoin() => _heldJoin = new TaskCompletionSource<RoomReply>();

    public void ReleaseJoin(RoomReply reply) => _waitingJoin!.SetResult(Answered(reply));

    /// <summary>The connection is gone for good.</summary>
    public void Cut()
    {
        _connected = false;
        Changed?.Invoke(RoomTransportChange.Closed, "cut by the test");
    }

    /// <summary>The transport came back by itself on a new connection.</summary>
    public void ComeBackOnANewConnection() => Changed?.Invoke(RoomTransportChange.Reconnected, null);

    /// <summary>
    /// A message from the other player in the room last answered, numbered after the last one delivered unless
    /// <paramref name="number"/> says otherwise (a repeat or a replay).
    /// </summary>
    public Task Deliver(
        RoomMessageKind kind, int intValue = 0, double doubleValue = 0, string? stringValue = null, string? extraInfo = null, string? modifiers = null,
        long? number = null, string? room = null)
    {
        _lastNumber = number ?? _lastNumber + 1;
        return Listener.ReceiveEvent(room ?? _roomName, _lastNumber, (byte)kind, stringValue, extraInfo, intValue, 0, false, doubleValue, modifiers);
    }

    /// <summary>A scored word of the other player (actor 2) numbered <paramref name="number"/> by the service and <paramref name="senderNumber"/> by its sender.</summary>
    public Task DeliverFrom(long number, long senderNumber, string word) =>
        Listener.ReceiveEventFrom(_roomName, number, 2, senderNumber, (byte)RoomMessageKind.NewScore, word, null, 0, 0, false, 0, null);

    public static RoomSnapshot Created(Dictionary<string, RoomValue?>? properties = null) =>
        new(RoomName, 2, true, properties ?? [], [Player(1, "me")], 1, Created: true, Rejoined: false);

    public static RoomSnapshot JoinedAsSecond(Dictionary<string, RoomValue?> properties, string creator = "creator") =>
        new(RoomName, 2, true, properties, [Player(1, creator), Player(2, "me")], 2, Created: false, Rejoined: false);

    public static RoomSnapshot Rejoined(RoomSnapshot room) => room with { Created = false, Rejoined = true };

    public static RoomPlayer Player(int actor, string nickname) => new(actor, nickname, true, []);

    public Task<RoomReply> StartAsync(IRoomListener listener, CancellationToken cancellationToken = default)
    {
        StartCount++;
        Listener = listener;
        _connected = Reachable;
        return Task.FromResult(Reachable ? RoomReply.Ok : RoomReply.Refused(RoomError.NotConnected, "unreachable"));
    }

    public Task StopAsync()
    {
        _connected = false;
        return Task.CompletedTask;
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    public Task<RoomReply> Connect(ConnectRequest request)
    {
        Introductions.Add(request);
        return Answer(RoomReply.Ok);
    }

    public Task<RoomReply> JoinRandomRoom(JoinRandomRequest request) => Answer(RoomReply.Refused(RoomError.NoRoom, "no room"));

    public Task<RoomReply> JoinRandomOrCreateRoom(JoinRandomRequest request, RoomOptions options)
    {
        RandomJoins.Add((request, options));
        return Join(() => RoomReply.Joined(Created(new Dictionary<string, RoomValue?>(options.InitialProperties))));
    }

    public Task<RoomReply> CreateRoom(RoomOptions options) => Join(() => RoomReply.Joined(Created(options.InitialProperties)));

    public Task<RoomReply> JoinOrCreateRoom(string roomName, RoomOptions options, long lastEventNumber)
    {
        JoinsByName.Add((roomName, options, lastEventNumber));
        return Join(() => RoomReply.Joined(Created() with { Name = roomName }));
    }

    public Task<RoomReply> RejoinRoom(string roomName, long lastEventNumber)
    {
        Rejoins.Add((roomName, lastEventNumber));
        return Join(() => RoomReply.Joined(Rejoined(Created() with { Name = roomName })));
    }

    public Task<RoomReply> LeaveRoom(bool becomeInactive)
    {
        Leaves.Add(becomeInactive);
        return SilentLeaves ? new TaskCompletionSource<RoomReply>().Task : Answer(RoomReply.Ok);
    }

    public Task<RoomReply> SetRoomProperties(Dictionary<string, RoomValue?> properties)
    {
        foreach (var (key, value) in properties)
        {
            Published[key] = value;
        }

        return Answer(RoomReply.Ok);
    }

    public Task<RoomReply> SetPlayerProperties(Dictionary<string, RoomValue?> properties) => Answer(RoomReply.Ok);

    public Task<RoomReply> SendEvent(
        byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue, double doubleValue, string? boardModifiersInfo,
        long messageNumber = 0)
    {
        if (_connected)
        {
            SentNumbers.Add(messageNumber);
            Sent.Add(new EventParam
            {
                ByteValue = byteValue, StringValue = stringValue, ExtraInfo = extraInfo, IntValue = intValue, FloatValue = floatValue,
                BoolValue = boolValue, DoubleValue = doubleValue, BoardModifiersInfo = boardModifiersInfo,
            });
        }

        return Answer(RoomReply.Ok);
    }

    private Task<RoomReply> Join(Func<RoomReply> byDefault)
    {
        if (!_connected)
        {
            return Answer(RoomReply.Ok);
        }

        if (_heldJoin is { } held)
        {
            (_heldJoin, _waitingJoin) = (null, held);
            return held.Task;
        }

        return Task.FromResult(Answered(_joinAnswers.Count > 0 ? _joinAnswers.Dequeue() : byDefault()));
    }

    /// <summary>Remembers the room a join answer seats the device in, for the messages delivered next.</summary>
    private RoomReply Answered(RoomReply reply)
    {
        if (reply.Room is { } room)
        {
            _roomName = room.Name;
        }

        return reply;
    }

    private Task<RoomReply> Answer(RoomReply reply) =>
        Task.FromResult(_connected ? reply : RoomReply.Refused(RoomError.NotConnected, "not connected"));
}
