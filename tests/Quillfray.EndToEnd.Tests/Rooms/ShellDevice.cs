using System.Text.Json;
using Quillfray.Engine.Hosting;
using Quillfray.Engine.Services;
using Quillfray.Game.App;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;
using Quillfray.Game.Online;
using Quillfray.Game.Player;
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
    /// <paramref name="playerTimeToLive"/> and <paramref name="rejoinWindow"/> shorten the room client's times when set;
    /// <paramref name="matchesAllowed"/> is how many matches it starts before <see cref="AllowMatches"/> allows more; a
    /// device it gates so has seen the tutorial already, so that its first New game goes straight to the waiting room
    /// as its later ones do (a joiner paging through it on a loaded machine could outlast the creator's bot wait);
    /// <paramref name="preferences"/> are an earlier run's <see cref="Preferences"/>, so that this run is the next
    /// one of the same profile; with <paramref name="leaveAt"/> it leaves each match that many seconds into play; with
    /// <paramref name="rematch"/> it asks for a rematch on the result of each match it started from home.
    /// </summary>
    public ShellDevice(
        Uri server, Uri rooms, string publicKey, string fileSigning, string deviceId, int seed, float matchTime, string? invite, bool acceptInvite,
        TimeSpan? playerTimeToLive, TimeSpan? rejoinWindow, int matchesAllowed, string? preferences, int? leaveAt, bool rematch)
    {
        _matchesAllowed = matchesAllowed;
        _host = new HeadlessHost(preferences: ReadPreferences(preferences), device: new FixedDevice(UniqueId: deviceId));
        _keepsCalls = KeptCallsIn(_host.Preferences);
        if (matchesAllowed == 0)
        {
            _host.Runtime.Preferences.SetString(LocalStorageKeys.FirstPlay, "no");
        }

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
            LeaveAt = leaveAt,
            Rematch = rematch,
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

    /// <summary>The session token of the device's login, once it logged in; null before.</summary>
    public string? SessionToken => BackendHttp.SessionToken;

    /// <summary>The summary of the first match, as the desktop prints it, once home shows again after it; null before.</summary>
    public string? SummaryJson => Summaries.FirstOrDefault();

    /// <summary>The summaries of the matches completed so far, as the desktop prints them.</summary>
    public IReadOnlyList<string> Summaries => Volatile.Read(ref _summaries);

    /// <summary>True while the device waits in a room it created, for a joiner.</summary>
    public bool IsWaitingAsCreator => Volatile.Read(ref _waitingAsCreator);

    /// <summary>True while the device's room is one it created.</summary>
    public bool IsRoomCreator => Volatile.Read(ref _roomCreator);

    /// <summary>Lets the scripted player start matches until it has started <paramref name="count"/>.</summary>
    public void AllowMatches(int count) => Volatile.Write(ref _matchesAllowed, count);

    private IReadOnlyList<string> _summaries = [];
    private int _matchesAllowed;
    private bool _waitingAsCreator;
    private bool _roomCreator;
    private bool _playing;
    private int _rejoins;
    private int _rejoinFailures;
    private int _faults;
    private double _timeScale = 1;
    private double _gameTime;
    private bool _keepsCalls;

    /// <summary>True while the match clock runs.</summary>
    public bool IsPlaying => Volatile.Read(ref _playing);

    /// <summary>How many times faster than real time the device's clock runs (1 unless a test speeds it up).</summary>
    public double TimeScale
    {
        get => Volatile.Read(ref _timeScale);
        set => Volatile.Write(ref _timeScale, value);
    }

    /// <summary>Seconds on the device's clock since it started.</summary>
    public double GameTime => Volatile.Read(ref _gameTime);

    /// <summary>The profile's stored values as JSON, read once the frames have stopped, to start the profile's next run with.</summary>
    public string Preferences => JsonSerializer.Serialize(((MemoryPreferences)_host.Preferences).Keys.ToDictionary(key => key, key =>
        _host.Preferences.GetString(key, string.Empty) is { Length: > 0 } text ? (object)text : _host.Preferences.GetInt(key)));

    /// <summary>True while the profile keeps a match result or a spent life for the server.</summary>
    public bool KeepsCalls => Volatile.Read(ref _keepsCalls);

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
            _host.Clock.FrameDelta = (float)(Math.Clamp((now - last).TotalSeconds, 0.001, 0.1) * TimeScale);
            last = now;
            _host.RunFrame();
            Volatile.Write(ref _gameTime, _host.Clock.UnscaledTime);
            Volatile.Write(ref _keepsCalls, KeptCallsIn(_host.Preferences));
            Volatile.Write(ref _playing, _shell?.Match.Flow.IsPlaying ?? false);
            var creator = _shell is { RoomClient.IsRoomCreator: true };
            Volatile.Write(ref _roomCreator, creator);
            Volatile.Write(ref _waitingAsCreator, creator
                && _shell!.Screens.AllCanvases.Exists(canvas => canvas is { Type: ScreenKind.WaitingRoom, IsShown: true }));
            if (_shell?.AutoPlayer is { } player)
            {
                player.MatchesAllowed = Volatile.Read(ref _matchesAllowed);
            }

            if (_shell?.Watcher.Summaries is { } summaries && summaries.Count > _summaries.Count)
            {
                Volatile.Write(ref _summaries, summaries.Select(summary => summary.ToJson()).ToList());
            }

            await Task.Delay(4, CancellationToken.None);
        }
    }

    /// <summary>A store holding an earlier run's <see cref="Preferences"/>, or an empty one.</summary>
    private static MemoryPreferences ReadPreferences(string? json)
    {
        var store = new MemoryPreferences();
        foreach (var (key, value) in json is null ? [] : JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(json)!)
        {
            if (value.ValueKind == JsonValueKind.Number)
            {
                store.SetInt(key, value.GetInt32());
            }
            else
            {
                store.SetString(key, value.GetString()!);
            }
        }

        return store;
    }

    private static bool KeptCallsIn(IPreferences preferences) => preferences.GetString(LocalStorageKeys.PendingServerCalls).Length > 0;
}
