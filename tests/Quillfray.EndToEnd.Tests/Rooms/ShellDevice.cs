using Quillfray.Engine.Hosting;
using Quillfray.Engine.Services;
using Quillfray.Game.App;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;
using Quillfray.Game.Online;
using Quillfray.Online.SignalR;

namespace Quillfray.EndToEnd.Tests.Rooms;

/// <summary>
/// One whole game without a window: the shell on a headless host with its scripted player, the backend client on the
/// real HTTP transport on <c>server</c> and the room client on the real SignalR transport on <c>rooms</c> (the same
/// server, or a relay in front of it). Frames run on a pump
/// of their own; the manual clock advances by the real time between frames, as a window's would. Meant to run inside
/// a <see cref="DeviceLoadContext"/>, so that its event bus and single instances are its own; its members take and
/// give only runtime types, which both sides of the load context share.
/// </summary>
public sealed class ShellDevice
{
    private readonly CancellationTokenSource _stop = new();
    private readonly HttpClient _http = HttpClientTransport.CreateSharedClient();
    private readonly HeadlessHost _host;
    private Shell? _shell;
    private Task _pump = Task.CompletedTask;

    /// <summary>
    /// A device that plays one match from home: a new game, or with <paramref name="invite"/> a friendly match with
    /// that game friend, or with <paramref name="acceptInvite"/> the friendly match a friend asks for;
    /// <paramref name="playerTimeToLive"/> and <paramref name="rejoinWindow"/> shorten the room client's times when set.
    /// </summary>
    public ShellDevice(
        Uri server, Uri rooms, string publicKey, string fileSigning, string deviceId, int seed, float matchTime, string? invite, bool acceptInvite,
        TimeSpan? playerTimeToLive, TimeSpan? rejoinWindow)
    {
        _host = new HeadlessHost(device: new FixedDevice(UniqueId: deviceId));
        var session = BackendClient.Install(_host.Runtime, new BackendConfiguration
        {
            Backend = server,
            PublicKey = publicKey,
            FileSigning = fileSigning,
            DataDirectory = Directory.CreateTempSubdirectory("quillfray-device-").FullName,
        }, new HttpClientTransport(_http));
        var account = new ServerPlayerAccount(session);
        ShellBuilder.Register(_host.Runtime, account, new ShellOptions
        {
            Autoplay = true,
            AutoplaySeed = seed,
            MatchTime = matchTime,
            ReducedMotion = true,
            RoomTransport = () => new SignalRRoomTransport(rooms, () => BackendHttp.SessionToken),
            OnlineServices = new ServerOnlineServices(session),
            Invite = invite,
            AcceptInvite = acceptInvite,
            PlayerTimeToLive = playerTimeToLive,
            RejoinWindow = rejoinWindow,
        }, shell => _shell = shell);
        _host.Runtime.Scenes.LoadNow(ShellBuilder.SplashScene);
        EventManager.StartListening(GameEvent.RoomRejoined, _ => Interlocked.Increment(ref _rejoins));
        EventManager.StartListening(GameEvent.RoomRejoinFailed, _ => Interlocked.Increment(ref _rejoinFailures));
    }

    /// <summary>How often the room client got back into its room after losing its link.</summary>
    public int Rejoins => Volatile.Read(ref _rejoins);

    /// <summary>How often the room client gave up getting back into its room.</summary>
    public int RejoinFailures => Volatile.Read(ref _rejoinFailures);

    /// <summary>How many callbacks of the game failed (the first one also stops the frames).</summary>
    public int Faults => Volatile.Read(ref _faults);

    /// <summary>The summary of the first match, as the desktop prints it, once home shows again after it; null before.</summary>
    public string? SummaryJson => Volatile.Read(ref _summary);

    private string? _summary;
    private bool _playing;
    private int _rejoins;
    private int _rejoinFailures;
    private int _faults;

    /// <summary>True while the match clock runs.</summary>
    public bool IsPlaying => Volatile.Read(ref _playing);

    /// <summary>Starts the frames.</summary>
    public void Start() => _pump = Task.Run(PumpAsync);

    /// <summary>Stops the frames and tears the game down.</summary>
    public async Task StopAsync()
    {
        await _stop.CancelAsync();
        await _pump;
        var runtime = _host.Runtime;
        foreach (var root in runtime.Scenes.ActiveScene.RootObjects.Concat(runtime.Scenes.PersistentRoots).ToList())
        {
            runtime.Destroy(root);
        }

        _host.RunFrame();
        _http.Dispose();
        _stop.Dispose();
    }

    private async Task PumpAsync()
    {
        _host.Runtime.Faults.Faulted += _ => Interlocked.Increment(ref _faults);
        var last = DateTime.UtcNow;
        while (!_stop.IsCancellationRequested)
        {
            var now = DateTime.UtcNow;
            _host.Clock.FrameDelta = (float)Math.Clamp((now - last).TotalSeconds, 0.001, 0.1);
            last = now;
            _host.RunFrame();
            Volatile.Write(ref _playing, _shell?.Match.Flow.IsPlaying ?? false);
            if (_summary is null && _shell?.Watcher.Summary is { } summary)
            {
                Volatile.Write(ref _summary, summary.ToJson());
            }

            await Task.Delay(4, CancellationToken.None);
        }
    }
}
