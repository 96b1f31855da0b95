using System.Collections.Concurrent;
using Quillfray.Engine.Hosting;
using Quillfray.Game.Core;
using Quillfray.Game.Match;
using Quillfray.Game.Online;
using Quillfray.Game.Tests.Online;
using Quillfray.Online.SignalR;
using Quillfray.Server.Tests.Api;

namespace Quillfray.Server.Tests.Rooms;

/// <summary>
/// One game device without a window: the room client and the handshake on a headless host, over the real SignalR
/// transport with the player's session token. Once connected, frames run on a pump of their own at the pace of real
/// time, as in the game; listeners are registered before that. The event bus is process-wide, so one device runs at
/// a time.
/// </summary>
internal sealed class HeadlessDevice : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly CancellationTokenSource _stop = new();
    private Task _pump = Task.CompletedTask;
    private int _freezes;

    private HeadlessDevice(Uri server, Player player, Action<RoomClient>? configure)
    {
        EventManager.Shutdown();
        Host = new HeadlessHost();
        Token = player.Token;
        Transport = new SignalRRoomTransport(server, () => Token, new Random(5));
        Services = new TestOnlineServices(() => 63_900_000_000 + Host.Clock.RealtimeSinceStartup) { PlayerUserId = player.UserId };
        var online = Host.Runtime.CreateObject("Online");
        RoomClient = online.AddComponent<RoomClient>(p =>
        {
            p.Transport = Transport;
            p.Services = Services;
            p.OpponentFeed = OpponentFeed;
            configure?.Invoke(p);
        });
        Sync = online.AddComponent<SyncWaitingController>(s =>
        {
            s.Room = RoomClient;
            s.Services = Services;
        });
        OpponentFeed.WordScored += OpponentWords.Enqueue;
        OpponentFeed.PlayerFrozen += () => Interlocked.Increment(ref _freezes);
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    /// <summary>The session token the next connection presents, as the backend client's current one.</summary>
    public string Token { get; set; }

    public SignalRRoomTransport Transport { get; }

    public TestOnlineServices Services { get; }

    public RoomClient RoomClient { get; }

    public SyncWaitingController Sync { get; }

    /// <summary>The match's opponent feed, which the room client hands the other player's words and freezes.</summary>
    public OpponentFeed OpponentFeed { get; } = new();

    /// <summary>The other player's words the match heard, in order.</summary>
    public ConcurrentQueue<OpponentWord> OpponentWords { get; } = new();

    /// <summary>How many freezes of the other player the match heard.</summary>
    public int Freezes => Volatile.Read(ref _freezes);

    /// <summary>A device of <paramref name="player"/> on <paramref name="server"/>; <paramref name="configure"/> sets its room client up further.</summary>
    public static HeadlessDevice Create(Uri server, Player player, Action<RoomClient>? configure = null) => new(server, player, configure);

    /// <summary>Waits, while the frames run, until <paramref name="condition"/> holds; fails the test otherwise.</summary>
    public static async Task UntilAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "Timed out waiting for " + what);
            await Task.Delay(5);
        }
    }

    /// <summary>Runs game code on the main thread in the next frame.</summary>
    public void OnMain(Action action) => Host.Runtime.MainThread.Post(action);

    /// <summary>Records the events of one kind; call before <see cref="ConnectAsync"/>.</summary>
    public static ConcurrentQueue<EventParam> Record(GameEvent kind)
    {
        var seen = new ConcurrentQueue<EventParam>();
        EventManager.StartListening(kind, p => seen.Enqueue(new EventParam
        {
            ByteValue = p.ByteValue, StringValue = p.StringValue, IntValue = p.IntValue, DoubleValue = p.DoubleValue, BoolValue = p.BoolValue,
        }));
        return seen;
    }

    /// <summary>Starts the frames and connects.</summary>
    public async Task ConnectAsync()
    {
        _pump = Task.Run(PumpAsync);
        OnMain(() =>
        {
            RoomClient.SetPlayerInformation();
            RoomClient.Connect("device");
        });
        await UntilAsync(RoomClient.IsConnected, "the connection");
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _pump;
        _stop.Dispose();
        var runtime = Host.Runtime;
        foreach (var root in runtime.Scenes.ActiveScene.RootObjects.Concat(runtime.Scenes.PersistentRoots).ToList())
        {
            runtime.Destroy(root);
        }

        Host.RunFrame();
        EventManager.Shutdown();
        await Transport.DisposeAsync();
    }

    private async Task PumpAsync()
    {
        var last = DateTime.UtcNow;
        while (!_stop.IsCancellationRequested)
        {
            var now = DateTime.UtcNow;
            Host.Clock.FrameDelta = (float)Math.Max(0.001, (now - last).TotalSeconds);
            last = now;
            Host.RunFrame();
            await Task.Delay(5, CancellationToken.None);
        }
    }
}
