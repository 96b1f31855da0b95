using Quillfray.Engine.Hosting;
using Quillfray.Game.Core;
using Quillfray.Game.Match;
using Quillfray.Game.Online;

namespace Quillfray.Game.Tests.Online;

/// <summary>
/// One device's room client and handshake on a headless host with a manual clock, over the scripted room service;
/// the server clock is the manual clock's time plus <see cref="ServerClockStart"/>.
/// </summary>
internal sealed class OnlineFixture : IDisposable
{
    public const double ServerClockStart = 63_900_000_000;

    /// <param name="configure">Sets the room client up further before it wakes.</param>
    public OnlineFixture(Action<RoomClient>? configure = null)
    {
        EventManager.Shutdown();
        Host = new HeadlessHost();
        Services = new TestOnlineServices(() => ServerClockStart + Host.Clock.RealtimeSinceStartup);
        var services = Host.Runtime.CreateObject("Online");
        RoomClient = services.AddComponent<RoomClient>(p =>
        {
            p.Transport = Transport;
            p.Services = Services;
            p.Random = new Random(3);
            p.OpponentFeed = OpponentFeed;
            configure?.Invoke(p);
        });
        Sync = services.AddComponent<SyncWaitingController>(s =>
        {
            s.Room = RoomClient;
            s.Services = Services;
        });
        RoomClient.Joined += Joins.Add;
        RoomClient.JoinFailed += JoinFailures.Add;
        RoomClient.Left += () => Leaves++;
        RoomClient.PlayerEntered += Entered.Add;
        RoomClient.MessageReceived += Messages.Add;
        OpponentFeed.WordScored += OpponentWords.Add;
        OpponentFeed.PlayerFrozen += () => Freezes++;
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public ScriptedRoomTransport Transport { get; } = new();

    public TestOnlineServices Services { get; }

    public RoomClient RoomClient { get; }

    public SyncWaitingController Sync { get; }

    public double ServerTime => Services.GetServerTime();

    /// <summary>The rooms the client joined, as it told its listeners.</summary>
    public List<RoomJoin> Joins { get; } = [];

    /// <summary>The messages of the joins the client gave up.</summary>
    public List<string?> JoinFailures { get; } = [];

    /// <summary>How many leaves the client reported done.</summary>
    public int Leaves { get; private set; }

    /// <summary>The players the client reported entering its room.</summary>
    public List<Quillfray.Online.Contracts.RoomPlayer> Entered { get; } = [];

    /// <summary>The other player's messages the client handed on.</summary>
    public List<RoomMessage> Messages { get; } = [];

    /// <summary>The match's opponent feed, which the room client hands the other player's words and freezes.</summary>
    public OpponentFeed OpponentFeed { get; } = new();

    /// <summary>The other player's words the match heard.</summary>
    public List<OpponentWord> OpponentWords { get; } = [];

    /// <summary>How many freezes of the other player the match heard.</summary>
    public int Freezes { get; private set; }

    public List<EventParam> Raised(GameEvent kind) => RaisedEvents.Record(kind);

    /// <summary>Runs a call on the main thread inside a frame, as game code would, and lets its answer arrive.</summary>
    public void OnMain(Action action)
    {
        Host.Runtime.MainThread.Post(action);
        Host.RunFrames(3);
    }

    /// <summary>Connects, sets the player's card and lets the answers arrive.</summary>
    public void Connect()
    {
        OnMain(() =>
        {
            RoomClient.SetPlayerInformation();
            RoomClient.Connect(string.Empty);
        });
    }

    /// <summary>Connects and joins a random room with the given answer (a created room by default).</summary>
    public void ConnectAndJoin(Quillfray.Online.Contracts.RoomSnapshot? answer = null)
    {
        Connect();
        if (answer is not null)
        {
            Transport.AnswerNextJoin(Quillfray.Online.Contracts.RoomReply.Joined(answer));
        }

        OnMain(() => RoomClient.JoinRoom(null));
    }

    public void Dispose() => GameTestHost.TearDown(Host);
}
