using System.Globalization;
using Microsoft.Extensions.Logging;
using Quillfray.Engine.Core;
using Quillfray.Game.Core;
using Quillfray.Online.Contracts;

namespace Quillfray.Game.Online;

/// <summary>Where the local player stands with rooms.</summary>
#pragma warning disable CS8981 // The game's established name.
public enum RoomStatus
#pragma warning restore CS8981
{
    JoiningRoom = 0,
    InRoom = 1,
    None = 2,
}

/// <summary>
/// The game's only client of the room service. It connects once and keeps reconnecting while the service is out of
/// reach (waits growing from 0.5 s or 1 s, with jitter), finds an opponent by a random join on board language and
/// competitive flag (creating a room when none waits), joins friendly rooms by name, rejoins its room within
/// <see cref="MaxSecondsToRejoinRoom"/> seconds after a reconnect, publishes the players' cards, and turns every outcome
/// into an event. Service callbacks arrive on any thread and are queued to the main thread; notifications that arrive
/// while a join is waiting for its answer are held and replayed once the room's snapshot is taken. In-room messages
/// carry the number the service gave them for this device's seat: a repeat is dropped, a message of another room is
/// ignored, and a rejoin asks for the messages after the last number that arrived.
/// </summary>
public sealed class RoomClient : Behaviour, IRoomClient
{
    /// <summary>Seconds after a reconnect during which the room may be rejoined.</summary>
    public const int MaxSecondsToRejoinRoom = 30;

    /// <summary>How long a player who left or dropped keeps its seat, in milliseconds.</summary>
    public const int PlayerTtlMs = 30000;

    /// <summary>The default of <see cref="RoomCallTimeout"/>: 10 seconds.</summary>
    public static readonly TimeSpan DefaultRoomCallTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The game version given to the service; only devices of the same version meet.</summary>
    public const string GameVersion = "1";

    /// <summary>The rooms' clean-up-on-leave option; nothing is cached in a room, so nothing needs cleaning.</summary>
    private const bool CleanupCacheOnLeave = false;

    private static RoomClient? _instance;

    private readonly List<(string Room, Action<RoomState> Apply)> _held = [];
    private readonly SeenEventNumbers _seenEvents = new();
    private readonly Listener _listener;
    private RoomOptions _defaultRoomOptions = null!;
    private RoomOptions _invisibleRoomOptions = null!;
    private Dictionary<string, RoomValue?> _playerCustomProperties = [];
    private ReconnectBackoff _backoff = null!;
    private MainThreadQueue _mainThread = null!;
    private bool _isConnecting;
    private bool _isReconnecting;
    private bool _isRejoiningRoom;
    private bool _isLeavingRoom;
    private bool _isIntroduced;
    private int _connectionAttempt;
    private int _joinsInFlight;
    private int _roomID;
    private bool _roomCreated;
    private string _roomName = string.Empty;
    private string _nickName = string.Empty;
    private double _maxtimestamptorejoin;

    public RoomClient() => _listener = new Listener(this);

    /// <summary>The one room client of the run.</summary>
    public static RoomClient? Instance => _instance;

    /// <summary>The maximum number of players per room; also the room size a random join asks for.</summary>
    public byte MaxPlayersPerRoom { get; set; } = 2;

    /// <summary>The service's application id of development builds.</summary>
    public string DevAppID { get; set; } = RoomService.DevelopmentAppId;

    /// <summary>The service's application id of pre-production and production builds.</summary>
    public string ProAppID { get; set; } = RoomService.DevelopmentAppId;

    /// <summary>The link to the service; set by the composition root before <see cref="Connect"/>.</summary>
    public IRoomTransport? Transport { get; set; }

    /// <summary>The game's clock, player and match records; set by the composition root.</summary>
    public IOnlineServices? Services { get; set; }

    /// <summary>Random numbers for room ids and reconnect jitter (tests fix the seed).</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>
    /// How long a player who left or dropped keeps its seat in the rooms this client creates, in milliseconds;
    /// <see cref="PlayerTtlMs"/> unless set before the controller wakes (tests shorten it).
    /// </summary>
    public int PlayerTimeToLiveMs { get; set; } = PlayerTtlMs;

    /// <summary>Seconds after a reconnect during which the room may be rejoined; <see cref="MaxSecondsToRejoinRoom"/> unless set.</summary>
    public double RejoinWindowSeconds { get; set; } = MaxSecondsToRejoinRoom;

    /// <summary>
    /// How long a join, rejoin or leave waits for the service's answer; past it the call counts as refused
    /// (<see cref="RoomError.NoAnswer"/>), so a link that died without a word does not hold the player for the
    /// transport's own timeout.
    /// </summary>
    public TimeSpan RoomCallTimeout { get; set; } = DefaultRoomCallTimeout;

    /// <summary>The in-room message object, created on the first connection.</summary>
    public RPCCaller? RpcCaller { get; private set; }

    public RoomStatus PlayerStatus { get; private set; } = RoomStatus.None;

    /// <summary>The current room as this device knows it; null outside a room.</summary>
    public RoomState? CurrentRoom { get; private set; }

    public RoomPlayer? Player => CurrentRoom?.LocalPlayer;

    public IReadOnlyList<RoomPlayer> AllPlayers => CurrentRoom?.Players ?? [];

    public List<RoomPlayer> OtherPlayers => CurrentRoom?.OtherPlayers ?? [];

    public PlayerRoomInfo PlayerInformation { get; private set; } = new();

    public PlayerRoomInfo OpponentInformation { get; private set; } = new();

    /// <summary>The filter of the last random join.</summary>
    public IReadOnlyDictionary<string, RoomValue?> ExpectedCustomRoomProperties { get; private set; } = new Dictionary<string, RoomValue?>();

    public bool IsRoomCreator => _roomCreated;

    public int CurrentRoomID => _roomID;

    public int PlayersInRoom => CurrentRoom?.PlayerCount ?? 0;

    /// <summary>The name of the last room joined.</summary>
    public string RoomName => _roomName;

    private IOnlineServices OnlineServices => Services ?? throw new InvalidOperationException("RoomClient.Services is not set.");

    private string AppId => Constants.GameEnvironment == GameEnvironment.Development ? DevAppID : ProAppID;

    public void Connect(string nickName)
    {
        if (_isConnecting)
        {
            GameLog.Debug("Already connecting or connected to the room service");
            return;
        }

        _isConnecting = true;
        GameLog.Debug("Connecting to the room service...");
        _nickName = nickName ?? string.Empty;
        StartConnection();
    }

    public void Disconnect()
    {
        if (!IsConnected())
        {
            return;
        }

        _isIntroduced = false;
        _connectionAttempt++;
        _ = Transport!.StopAsync();
        OnDisconnected("Disconnected by the client");
    }

    public bool IsConnected() => _isIntroduced && Transport is { IsConnected: true };

    public void JoinRoom(string? roomName)
    {
        PlayerStatus = RoomStatus.JoiningRoom;
        if (!ReportIfNotConnected())
        {
            return;
        }

        OnlineServices.IsFriendlyMatch = false;
        GameLog.Debug($"Joining Room... ROOM NAME: {roomName}");
        if (string.IsNullOrEmpty(roomName))
        {
            var filter = MatchmakingProperties();
            ExpectedCustomRoomProperties = filter;
            var options = _defaultRoomOptions with { InitialProperties = MatchmakingProperties() };
            Join(hub => hub.JoinRandomOrCreateRoom(new JoinRandomRequest(filter, MaxPlayersPerRoom), options), byName: false);
        }
        else
        {
            JoinByName(roomName);
        }
    }

    public void JoinFriendlyRoom(string roomName)
    {
        if (!ReportIfNotConnected())
        {
            return;
        }

        OnlineServices.IsFriendlyMatch = true;
        JoinByName(roomName);
    }

    public void LeaveRoom()
    {
        _isLeavingRoom = true;
        PlayerStatus = RoomStatus.None;
        _roomCreated = false;
        CurrentRoom = null;
        CallWithin(hub => hub.LeaveRoom(becomeInactive: true), _ => OnReturnedFromRoom());
    }

    public void SendEvent(EventParam param) => RpcCaller?.SendEvent(param);

    public void SetPlayerInformation() => PlayerInformation = OnlineServices.LocalPlayerCard();

    /// <summary>
    /// The joiner reads the creator's "Player1Info"; the creator reads "Player2Info", or takes the bot's card when the
    /// joiner never published one. A joiner that finds no readable "Player1Info" (a creator that failed to publish)
    /// plays on with a card of the creator's nickname on the service and user id 0, rather than with the last
    /// match's opponent.
    /// </summary>
    public void GetOpponentInformation()
    {
        var room = CurrentRoom;
        var card = _roomCreated
            ? PlayerRoomInfo.FromJson(room?.Text("Player2Info")) ?? OnlineServices.BotCard()
            : PlayerRoomInfo.FromJson(room?.Text("Player1Info")) ?? CreatorWithoutCard(room);
        OpponentInformation = card;
        RoomCards.OpponentInformation = card;
    }

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this))
        {
            return;
        }

        _mainThread = Runtime.MainThread;
        _backoff = new ReconnectBackoff(Random);
        _defaultRoomOptions = new RoomOptions(MaxPlayersPerRoom, PlayerTimeToLiveMs, CleanupCacheOnLeave, IsVisible: true, ["lang", "iscompetitive"], []);
        _invisibleRoomOptions = new RoomOptions(MaxPlayersPerRoom, PlayerTimeToLiveMs, CleanupCacheOnLeave, IsVisible: false, [], []);
        _playerCustomProperties = new Dictionary<string, RoomValue?>
        {
            ["MaxPlayers"] = RoomValue.Of(MaxPlayersPerRoom),
            ["CleanupCacheOnLeave"] = RoomValue.Of(CleanupCacheOnLeave),
            ["PlayerTtl"] = RoomValue.Of(PlayerTimeToLiveMs),
        };
        PlayerStatus = RoomStatus.None;
    }

    protected override void OnDestroy()
    {
        if (SingleInstance.Release(ref _instance, this) && Transport is { } transport)
        {
            transport.Changed -= _listener.OnTransportChanged;
            _ = transport.StopAsync();
        }
    }

    private Dictionary<string, RoomValue?> MatchmakingProperties() => new()
    {
        ["lang"] = RoomValue.Of(OnlineServices.BoardLanguage),
        ["iscompetitive"] = RoomValue.Of(OnlineServices.FriendlyMatchId == 0),
    };

    private bool ReportIfNotConnected()
    {
        if (IsConnected())
        {
            return true;
        }

        GameLog.Debug("<Color=Red>Not connected to server...</Color>");
        EventManager.TriggerEvent(GameEvent.RoomServiceDisconnected, new EventParam { StringValue = "Not connected to the room service", IntValue = -1 });
        return false;
    }

    /// <summary>A fresh connection, then the introduction; a stale attempt's answer is ignored.</summary>
    private void StartConnection()
    {
        var transport = Transport ?? throw new InvalidOperationException("RoomClient.Transport is not set.");
        transport.Changed -= _listener.OnTransportChanged;
        transport.Changed += _listener.OnTransportChanged;
        _isIntroduced = false;
        var attempt = ++_connectionAttempt;
        var request = new ConnectRequest(AppId, GameVersion, _nickName, _playerCustomProperties);
        Run(
            async () =>
            {
                var started = await transport.StartAsync(_listener).ConfigureAwait(false);
                return started.Succeeded ? await transport.Hub.Connect(request).ConfigureAwait(false) : started;
            },
            reply => OnIntroduced(attempt, reply));
    }

    /// <summary>The transport came back by itself with a new connection: introduce this client again.</summary>
    private void Reintroduce()
    {
        _isIntroduced = false;
        _isReconnecting = true;
        var attempt = ++_connectionAttempt;
        var request = new ConnectRequest(AppId, GameVersion, _nickName, _playerCustomProperties);
        Call(hub => hub.Connect(request), reply => OnIntroduced(attempt, reply));
    }

    private void OnIntroduced(int attempt, RoomReply reply)
    {
        if (attempt != _connectionAttempt)
        {
            return;
        }

        if (reply.Succeeded)
        {
            _isIntroduced = true;
            OnConnectedToMaster();
        }
        else
        {
            OnDisconnected(reply.Message ?? reply.Error.ToString());
        }
    }

    private void OnConnectedToMaster()
    {
        _backoff.Reset();
        _isConnecting = false;
        if (_isReconnecting)
        {
            GameLog.Debug("<Color=Yellow>Reconnected to the room service</color>");
            EventManager.TriggerEvent(GameEvent.RoomServiceReconnected);
            if (PlayerStatus is RoomStatus.JoiningRoom or RoomStatus.InRoom)
            {
                _maxtimestamptorejoin = OnlineServices.GetServerTime() + RejoinWindowSeconds;
                TryRejoinRoom();
            }

            return;
        }

        GameLog.Debug("Connected to the room service");
        if (RpcCaller is null)
        {
            var caller = Runtime.CreateObject(nameof(RPCCaller));
            Runtime.DontDestroyOnLoad(caller);
            RpcCaller = caller.AddComponent<RPCCaller>();
        }

        RpcCaller.Hub = Transport!.Hub;
        EventManager.TriggerEvent(GameEvent.RoomServiceConnected, new EventParam { IntValue = 1 });
    }

    private void OnDisconnected(string? cause)
    {
        _isIntroduced = false;
        GameLog.Debug("<Color=Red>OnDisconnected</Color> " + cause);
        EventManager.TriggerEvent(GameEvent.RoomServiceDisconnected);
        CancelInvoke(nameof(Reconnect));
        Invoke(nameof(Reconnect), (float)_backoff.NextDelay(_isConnecting ? 1.0 : 0.5));
    }

    private void Reconnect()
    {
        GameLog.Debug("<Color=Yellow>Trying to reconnect...</color>");
        if (_isConnecting)
        {
            _isConnecting = false;
            Connect(_nickName);
            return;
        }

        _isReconnecting = true;
        StartConnection();
    }

    private void TryRejoinRoom()
    {
        if (_maxtimestamptorejoin > OnlineServices.GetServerTime())
        {
            GameLog.Debug("<Color=Yellow>Trying to rejoin the room " + _roomName + "</Color>");
            _isRejoiningRoom = true;
            if (OnlineServices.IsFriendlyMatch)
            {
                JoinFriendlyRoom(_roomName);
            }
            else
            {
                JoinRoom(_roomName);
            }

            return;
        }

        GameLog.Debug("<Color=Yellow>Unable to rejoin the room</Color>");
        _maxtimestamptorejoin = 0;
        _isRejoiningRoom = false;
        PlayerStatus = RoomStatus.None;
        CurrentRoom = null; // the seat is gone: nothing more of that room applies here
        RpcCaller?.ForgetUnsent();
        EventManager.TriggerEvent(GameEvent.RoomRejoinFailed);
    }

    /// <summary>
    /// Joins or creates the named room; when it is the last room joined, the service replays to a seat taken back the
    /// messages after the last one that arrived here.
    /// </summary>
    private void JoinByName(string roomName)
    {
        var lastEventNumber = roomName == _roomName ? _seenEvents.Highest : 0;
        Join(hub => hub.JoinOrCreateRoom(roomName, _invisibleRoomOptions, lastEventNumber), byName: true);
    }

    private void Join(Func<IRoomHub, Task<RoomReply>> call, bool byName)
    {
        _joinsInFlight++;
        CallWithin(call, reply =>
        {
            _joinsInFlight--;
            if (reply is { Succeeded: true, Room: { } room })
            {
                if (room.Created)
                {
                    OnCreatedRoom();
                }

                OnJoinedRoom(room);
            }
            else
            {
                OnJoinRoomFailed(reply, byName);
            }

            ReplayHeld();
        });
    }

    private void OnCreatedRoom()
    {
        _roomCreated = true;
        _roomID = Random.Next(0, int.MaxValue);
        GameLog.Debug("<Color=Green>New Room created (" + _roomID + ")</Color>");
    }

    private void OnJoinedRoom(RoomSnapshot snapshot)
    {
        GameLog.Debug("<Color=Green>OnJoinedRoom</Color> Room Name: " + snapshot.Name + "\r\nPlayers: " + snapshot.Players.Count);
        PlayerStatus = RoomStatus.InRoom;
        if (!snapshot.Rejoined || snapshot.Name != _roomName)
        {
            _seenEvents.Reset();
            RpcCaller?.StartNewSeat();
        }

        var room = new RoomState(snapshot);
        CurrentRoom = room;
        _roomName = room.Name;
        if (_isRejoiningRoom)
        {
            GameLog.Debug("<Color=Yellow>Rejoined room, Yeah!</Color>");
            _isRejoiningRoom = false;
            EventManager.TriggerEvent(GameEvent.RoomRejoined);
            RpcCaller?.ResendUnsent();
        }
        else if (_roomCreated)
        {
            RpcCaller?.ForgetUnsent();
            Publish(room, new() { ["CurrentRoomID"] = RoomValue.Of(_roomID), ["Player1Info"] = RoomValue.Of(PlayerInformation.ToJson()) });
        }
        else
        {
            RpcCaller?.ForgetUnsent();
            GameLog.Logger.LogInformation("I'm the opponent");
            if (room.CustomProperties.GetValueOrDefault("CurrentRoomID") is { Kind: RoomValueKind.Number, Number: var id and >= 0 and <= int.MaxValue })
            {
                _roomID = (int)id;
                GameLog.Debug("Room ID: " + _roomID);
            }

            Publish(room, new() { ["Player2Info"] = RoomValue.Of(PlayerInformation.ToJson()) });
        }

        EventManager.TriggerEvent(GameEvent.RoomJoined, new EventParam { StringValue = room.Name, IntValue = 1 });
    }

    private void OnJoinRoomFailed(RoomReply reply, bool byName)
    {
        GameLog.Debug(reply.Error + " : " + reply.Message);
        if (byName && _isRejoiningRoom)
        {
            Invoke(nameof(TryRejoinRoom), 0.5f);
            return;
        }

        if (reply.Error == RoomError.NoAnswer)
        {
            // A late answer may still have seated this player: give that seat back, so nobody waits for it there.
            Call(hub => hub.LeaveRoom(becomeInactive: false), _ => { });
        }

        EventManager.TriggerEvent(GameEvent.RoomJoinFailed, new EventParam { StringValue = reply.Message, IntValue = -1 });
    }

    private void OnReturnedFromRoom()
    {
        if (!_isLeavingRoom)
        {
            return;
        }

        _isLeavingRoom = false;
        GameLog.Debug("Returning to the lobby");
        EventManager.TriggerEvent(GameEvent.RoomLeft);
    }

    private void Publish(RoomState room, Dictionary<string, RoomValue?> properties)
    {
        room.MergeProperties(properties);
        Call(hub => hub.SetRoomProperties(properties), reply =>
        {
            if (!reply.Succeeded)
            {
                GameLog.Warning($"The room refused our properties: {reply.Error} {reply.Message}");
            }
        });
    }

    private PlayerRoomInfo CreatorWithoutCard(RoomState? room)
    {
        GameLog.Warning("The room has no readable Player1Info; the opponent is shown by its nickname.");
        return new PlayerRoomInfo { Username = room?.OtherPlayers.FirstOrDefault()?.Nickname ?? string.Empty };
    }

    /// <summary>Applies a notification now, or holds it while a join waits for its answer.</summary>
    private void Notice(string roomName, Action<RoomState> apply)
    {
        if (_joinsInFlight > 0)
        {
            _held.Add((roomName, apply));
            return;
        }

        Apply(roomName, apply);
    }

    private void ReplayHeld()
    {
        if (_joinsInFlight > 0)
        {
            return;
        }

        var held = _held.ToArray();
        _held.Clear();
        foreach (var (roomName, apply) in held)
        {
            Apply(roomName, apply);
        }
    }

    private void Apply(string roomName, Action<RoomState> apply)
    {
        if (CurrentRoom is { } room && roomName == room.Name)
        {
            apply(room);
        }
    }

    private void Call(Func<IRoomHub, Task<RoomReply>> call, Action<RoomReply> then)
    {
        var hub = Transport?.Hub;
        Run(() => hub is null ? Task.FromResult(RoomReply.Refused(RoomError.NotConnected, "No transport.")) : call(hub), then);
    }

    /// <summary>
    /// <see cref="Call"/> that stops waiting after <see cref="RoomCallTimeout"/> (a delayed call on the game's clock)
    /// with a <see cref="RoomError.NoAnswer"/> refusal; whichever comes first is handled, the other is dropped.
    /// </summary>
    private void CallWithin(Func<IRoomHub, Task<RoomReply>> call, Action<RoomReply> then)
    {
        var timeout = RoomCallTimeout;
        var settled = false;
        void Settle(RoomReply reply)
        {
            if (!settled)
            {
                settled = true;
                then(reply);
            }
        }

        Action giveUp = () => Settle(RoomReply.Refused(
            RoomError.NoAnswer, string.Create(CultureInfo.InvariantCulture, $"The room service did not answer within {timeout.TotalSeconds:0.#} s.")));
        Invoke(giveUp, (float)timeout.TotalSeconds);
        Call(call, reply =>
        {
            CancelInvoke(giveUp);
            Settle(reply);
        });
    }

    /// <summary>Runs a service call off the main thread and hands its answer back to the main thread.</summary>
    private async void Run(Func<Task<RoomReply>> call, Action<RoomReply> then)
    {
        RoomReply reply;
        try
        {
            reply = await call().ConfigureAwait(false);
        }
#pragma warning disable CA1031 // Any failure of the link is a refusal to report, never a crash of the game.
        catch (Exception exception)
#pragma warning restore CA1031
        {
            reply = RoomReply.Refused(RoomError.NotConnected, exception.Message);
        }

        _mainThread.Post(() =>
        {
            if (!IsDestroyed)
            {
                then(reply);
            }
        });
    }

    /// <summary>The service's notifications, queued to the main thread.</summary>
    private sealed class Listener(RoomClient owner) : IRoomListener
    {
        public void OnTransportChanged(RoomTransportChange change, string? cause) => Post(() =>
        {
            switch (change)
            {
                case RoomTransportChange.Reconnecting:
                    owner._isIntroduced = false;
                    GameLog.Debug("<Color=Yellow>Back to the lobby</Color> " + cause);
                    break;
                case RoomTransportChange.Reconnected:
                    owner.Reintroduce();
                    break;
                default:
                    owner._connectionAttempt++;
                    owner.OnDisconnected(cause);
                    break;
            }
        });

        public Task PlayerEntered(string roomName, RoomPlayer player) => Post(() => owner.Notice(roomName, room =>
        {
            room.PutPlayer(player);
            EventManager.TriggerEvent(GameEvent.PlayerEnteredRoom, new EventParam { StringValue = player.Nickname, IntValue = player.ActorNumber });
        }));

        public Task PlayerLeft(string roomName, RoomPlayer player) => Post(() => owner.Notice(roomName, room =>
        {
            room.PutPlayer(player);
            EventManager.TriggerEvent(GameEvent.PlayerLeftRoom, new EventParam { StringValue = player.Nickname, IntValue = player.ActorNumber });
        }));

        public Task RoomPropertiesChanged(string roomName, Dictionary<string, RoomValue?> changed) =>
            Post(() => owner.Notice(roomName, room => room.MergeProperties(changed)));

        public Task PlayerPropertiesChanged(string roomName, int actorNumber, Dictionary<string, RoomValue?> changed) =>
            Post(() => owner.Notice(roomName, room => room.MergePlayerProperties(actorNumber, changed)));

        /// <summary>A message of the current room reaches the game once: a number seen before is a repeat.</summary>
        public Task ReceiveEvent(
            string roomName, long number,
            byte byteValue, string? strValue, string? strExtraInfo, int intValue, float flValue, bool boolValue, double douValue, string? strBoardModifiersInfo) =>
            Post(() => owner.Notice(roomName, _ =>
            {
                if (owner._seenEvents.TryTake(number))
                {
                    RPCCaller.ReceiveEvent(byteValue, strValue, strExtraInfo, intValue, flValue, boolValue, douValue, strBoardModifiersInfo);
                }
                else
                {
                    GameLog.Debug($"Message {number} of room {roomName} arrived again and was dropped");
                }
            }));

        private Task Post(Action action)
        {
            owner._mainThread.Post(() =>
            {
                if (!owner.IsDestroyed)
                {
                    action();
                }
            });
            return Task.CompletedTask;
        }
    }
}
