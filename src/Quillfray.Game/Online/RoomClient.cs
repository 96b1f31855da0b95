using Quillfray.Engine.Core;
using Quillfray.Game.Core;
using Quillfray.Game.Match;
using Quillfray.Online.Contracts;

namespace Quillfray.Game.Online;

/// <summary>
/// The game's only client of the room service, built in layers that share one ordered call path
/// (<see cref="RoomCaller"/>): the connection lifecycle (<see cref="RoomConnector"/>: connect, reconnect with backoff,
/// the rejoin window), the room membership (<see cref="RoomMembership"/>: matchmaking, friendly rooms, leaving, the
/// rejoin, the room's state and held notifications), the players' cards (<see cref="PlayerCards"/>) and the in-room
/// messages (<see cref="RoomMessenger"/>). This behaviour holds them for the scene and is what the rest of the game
/// sees, as <see cref="IRoomClient"/>, whose events it raises as the event bus does (a failing listener is logged
/// and the others still run). Service callbacks arrive on any thread and are queued to the main thread.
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
    public const string GameVersion = RoomService.GameVersion;

    /// <summary>The rooms' clean-up-on-leave option; nothing is cached in a room, so nothing needs cleaning.</summary>
    private const bool CleanupCacheOnLeave = false;

    /// <summary>The one room client of the run; a second one stays idle.</summary>
    private static RoomClient? _instance;

    private RoomConnector _connector = null!;
    private RoomMembership _membership = null!;
    private PlayerCards _cards = null!;
    private RoomCaller _caller = null!;

    /// <summary>The maximum number of players per room; also the room size a random join asks for.</summary>
    public byte MaxPlayersPerRoom { get; set; } = 2;

    /// <summary>The service's application id of development builds.</summary>
    public string DevelopmentAppId { get; set; } = RoomService.DevelopmentAppId;

    /// <summary>The service's application id of pre-production and production builds.</summary>
    public string ProductionAppId { get; set; } = RoomService.DevelopmentAppId;

    /// <summary>The link to the service; set by the composition root before <see cref="Connect"/>.</summary>
    public IRoomTransport? Transport { get; set; }

    /// <summary>The game's clock, player and match records; set by the composition root.</summary>
    public IOnlineServices? Services { get; set; }

    /// <summary>The match's opponent, which takes the other player's card when a match starts; set by the composition root.</summary>
    public MatchOpponent? Opponent { get; set; }

    /// <summary>The match, which hears the other player's scored words and freezes here; set by the composition root.</summary>
    public OpponentFeed? OpponentFeed { get; set; }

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

    /// <summary>The in-room messages, created on the first connection.</summary>
    public RoomMessenger? Messenger { get; private set; }

    public RoomStatus PlayerStatus => _membership.PlayerStatus;

    /// <summary>The current room as this device knows it; null outside a room.</summary>
    public RoomState? CurrentRoom => _membership.CurrentRoom;

    public RoomPlayer? Player => CurrentRoom?.LocalPlayer;

    public IReadOnlyList<RoomPlayer> AllPlayers => CurrentRoom?.Players ?? [];

    public List<RoomPlayer> OtherPlayers => CurrentRoom?.OtherPlayers ?? [];

    public PlayerRoomInfo PlayerInformation => _cards.PlayerInformation;

    public PlayerRoomInfo OpponentInformation => _cards.OpponentInformation;

    /// <summary>The filter of the last random join.</summary>
    public IReadOnlyDictionary<string, RoomValue?> ExpectedCustomRoomProperties => _membership.ExpectedCustomRoomProperties;

    public bool IsRoomCreator => _membership.IsRoomCreator;

    public int CurrentRoomId => _membership.CurrentRoomId;

    public int PlayersInRoom => CurrentRoom?.PlayerCount ?? 0;

    /// <summary>The name of the last room joined.</summary>
    public string RoomName => _membership.RoomName;

    private IOnlineServices OnlineServices => Services ?? throw new InvalidOperationException("RoomClient.Services is not set.");

    private string AppId => Constants.GameEnvironment == GameEnvironment.Development ? DevelopmentAppId : ProductionAppId;

    /// <inheritdoc/>
    public event Action<RoomJoin>? Joined;

    /// <inheritdoc/>
    public event Action<string?>? JoinFailed;

    /// <inheritdoc/>
    public event Action? Left;

    /// <inheritdoc/>
    public event Action<RoomPlayer>? PlayerEntered;

    /// <inheritdoc/>
    public event Action<RoomPlayer>? PlayerLeft;

    /// <inheritdoc/>
    public event Action<RoomMessage>? MessageReceived;

    /// <summary>A friend's friendly-match request, pushed by the service as it was made (main thread).</summary>
    public event Action<Quillfray.Backend.Contracts.FriendlyMatchResponse>? FriendlyMatchRequested;

    public void Connect(string nickName) => _connector.Connect(nickName);

    public void Disconnect() => _connector.Disconnect();

    public bool IsConnected() => _connector.IsConnected;

    public void JoinRoom(string? roomName) => _membership.JoinRoom(roomName);

    public void JoinFriendlyRoom(string roomName) => _membership.JoinFriendlyRoom(roomName);

    public void LeaveRoom() => _membership.LeaveRoom();

    public void GiveUpSeat() => _membership.GiveUpSeat();

    public void SendEvent(EventParam param) => Messenger?.Send(param);

    public void BeginMatchMessages(int boardId) => Messenger?.BeginMatch(boardId);

    public void EndMatchMessages() => Messenger?.EndMatch();

    public void SetPlayerInformation() => _cards.SetPlayerInformation();

    public void GetOpponentInformation() => _cards.ReadOpponent(CurrentRoom, IsRoomCreator);

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this))
        {
            return;
        }

        var transport = () => Transport;
        _caller = new RoomCaller(this, Runtime.MainThread, transport);
        _cards = new PlayerCards(() => OnlineServices, () => Opponent);
        var notifications = new RoomNotifications(_caller, () => _membership, () => Messenger, request => FriendlyMatchRequested?.Invoke(request));
        var playerProperties = new Dictionary<string, RoomValue?>
        {
            ["MaxPlayers"] = RoomValue.Of(MaxPlayersPerRoom),
            ["CleanupCacheOnLeave"] = RoomValue.Of(CleanupCacheOnLeave),
            ["PlayerTtl"] = RoomValue.Of(PlayerTimeToLiveMs),
        };
        _connector = new RoomConnector(
            this, _caller, transport, () => OnlineServices, nickName => new ConnectRequest(AppId, GameVersion, nickName, playerProperties, TakesSenderNumbers: true),
            new ReconnectBackoff(Random), notifications, () => RejoinWindowSeconds);
        _connector.Connected += OnFirstConnection;
        _membership = new RoomMembership(
            this, _caller, _connector, () => OnlineServices, _cards, () => Messenger, Random,
            new RoomOptions(MaxPlayersPerRoom, PlayerTimeToLiveMs, CleanupCacheOnLeave, IsVisible: true, ["lang", "iscompetitive"], []),
            new RoomOptions(MaxPlayersPerRoom, PlayerTimeToLiveMs, CleanupCacheOnLeave, IsVisible: false, [], []), () => RoomCallTimeout);
        _membership.Joined += joined => EventRaiser.Raise(Joined, joined, nameof(Joined));
        _membership.JoinFailed += message => EventRaiser.Raise(JoinFailed, message, nameof(JoinFailed));
        _membership.Left += () => EventRaiser.Raise(Left, nameof(Left));
        _membership.PlayerEntered += player => EventRaiser.Raise(PlayerEntered, player, nameof(PlayerEntered));
        _membership.PlayerLeft += player => EventRaiser.Raise(PlayerLeft, player, nameof(PlayerLeft));
    }

    protected override void OnDestroy()
    {
        if (SingleInstance.Release(ref _instance, this))
        {
            _connector.Stop();
        }
    }

    private void OnFirstConnection()
    {
        if (Messenger is null)
        {
            Messenger = new RoomMessenger(_caller, () => OpponentFeed);
            Messenger.Received += message => EventRaiser.Raise(MessageReceived, message, nameof(MessageReceived));
        }
    }
}
