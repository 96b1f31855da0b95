using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Quillfray.Server.Api;
using Quillfray.Server.Configuration;

namespace Quillfray.Server.Limits;

/// <summary>What a per-player limit counts.</summary>
public enum PlayerLimit
{
    Boards,
    FriendlyMatchRequests,
    FriendRequests,
    WordReports,
}

/// <summary>
/// The server's rate limits, each a fixed window on the server clock (a limit of 0 turns it off): per player,
/// the boards it requests, the friendly-match and friend requests it sends and the word reports it makes (applied by ASP.NET Core's rate-limiting
/// middleware to the endpoints that declare them) and the friend requests it is sent; per device, its logins (each
/// issues a session); per address, the new players its logins create and its failed authentications; per account, the
/// room-service connections it negotiates. A refused request answers 429 (TooManyRequests). On a node of a cluster
/// (with <see cref="SharedRateWindows"/>) every window and the bucket of new players hold over all nodes.
/// </summary>
public sealed class RateLimits : IDisposable
{
    private static readonly TimeSpan _minute = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan _hour = TimeSpan.FromHours(1);
    private static readonly TimeSpan _day = TimeSpan.FromDays(1);

    private readonly ServerSettings _settings;
    private readonly TimeProvider _clock;
    private readonly SharedRateWindows? _shared;
    private readonly KeyedLimit _logins;
    private readonly KeyedLimit _newPlayers;
    private readonly KeyedLimit _friendRequestsReceived;
    private readonly KeyedLimit _failedAuthentications;
    private readonly KeyedLimit _roomNegotiations;
    private readonly TokenBucket _allNewPlayers; // the server's new players, from every address
    private readonly KeyedLimit _storedPerPlayer;

    public RateLimits(ServerSettings settings, TimeProvider clock)
        : this(settings, clock, shared: null)
    {
    }

    internal RateLimits(ServerSettings settings, TimeProvider clock, SharedRateWindows? shared)
    {
        _settings = settings;
        _clock = clock;
        _shared = shared;
        _logins = PerKey("logins", settings.LoginsPerDevicePerHour, _hour);
        _newPlayers = PerKey("new-players", settings.NewPlayersPerAddressPerHour, _hour);
        _friendRequestsReceived = PerKey("friend-requests-received", settings.FriendRequestsPerReceiverPerHour, _hour);
        _failedAuthentications = PerKey("failed-authentications", settings.FailedAuthenticationsPerAddressPerMinute, _minute);
        _roomNegotiations = PerKey("room-negotiations", settings.RoomNegotiationsPerAccountPerMinute, _minute);
        _allNewPlayers = new TokenBucket(clock, settings.NewPlayersPerMinute, settings.NewPlayerBurst);
        _storedPerPlayer = PerKey("stored", settings.StoredBytesPerPlayerPerDay, _day);
        Requests = PartitionedRateLimiter.Create<HttpContext, RequestKey>(PartitionOf);
    }

    /// <summary>Whether any limit on requests is set (the middleware is left out of the pipeline otherwise).</summary>
    public bool LimitsRequests => _settings.BoardsPerMinute > 0 || _settings.FriendlyMatchRequestsPerMinute > 0 || _settings.FriendRequestsPerMinute > 0
        || _settings.WordReportsPerMinute > 0;

    /// <summary>Whether logins of unknown devices are counted (which costs the login a store read).</summary>
    public bool LimitsNewPlayers => _settings.NewPlayersPerAddressPerHour > 0 || _settings.NewPlayersPerMinute > 0;

    /// <summary>The middleware's limiter: a window per player and limit for calls whose endpoint declares one.</summary>
    public PartitionedRateLimiter<HttpContext> Requests { get; }

    /// <summary>Takes one of the device's logins; false when it has used them all in this window.</summary>
    public ValueTask<bool> TryLoginAsync(string deviceId) => _logins.TryTakeAsync(deviceId);

    /// <summary>
    /// Takes one of the address's new players and one of the server's; false when the address has created all its
    /// own in this window or the server's bucket of new players is empty.
    /// </summary>
    public async ValueTask<bool> TryCreatePlayerAsync(IPAddress? address) =>
        await _newPlayers.TryTakeAsync(AddressKey(address))
        && (_shared is null || _settings.NewPlayersPerMinute <= 0
            ? _allNewPlayers.TryTake()
            : await _shared.TryTakeTokenAsync("all-new-players", _settings.NewPlayersPerMinute, _settings.NewPlayerBurst, _allNewPlayers.TryTake));

    /// <summary>Takes one of the room-service connections the account may negotiate; false when it has negotiated them all in this window.</summary>
    public ValueTask<bool> TryNegotiateRoomConnectionAsync(long userId) => _roomNegotiations.TryTakeAsync(userId.ToString(CultureInfo.InvariantCulture));

    /// <summary>Takes one of the friend requests a player may be sent; false when it has been sent them all in this window.</summary>
    public ValueTask<bool> TryFriendRequestToAsync(long receiverId) => _friendRequestsReceived.TryTakeAsync(receiverId.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Takes <paramref name="size"/> of what a player may have the store keep today (reports, action logs, files);
    /// false when that would pass <see cref="ServerSettings.StoredBytesPerPlayerPerDay"/>.
    /// </summary>
    public ValueTask<bool> TryStoreAsync(long userId, int size) => _storedPerPlayer.TryTakeAsync(userId.ToString(CultureInfo.InvariantCulture), size);

    /// <summary>Whether the address has used up its failed authentications in this window.</summary>
    public ValueTask<bool> FailsAuthenticationTooOftenAsync(IPAddress? address) => _failedAuthentications.IsSpentAsync(AddressKey(address));

    /// <summary>Counts one failed authentication of the address.</summary>
    public async ValueTask FailedAuthenticationAsync(IPAddress? address) => await _failedAuthentications.TryTakeAsync(AddressKey(address));

    public void Dispose()
    {
        Requests.Dispose();
        _logins.Dispose();
        _newPlayers.Dispose();
        _friendRequestsReceived.Dispose();
        _failedAuthentications.Dispose();
        _roomNegotiations.Dispose();
        _storedPerPlayer.Dispose();
    }

    private static string AddressKey(IPAddress? address) => ClientNetwork.KeyOf(address);

    private KeyedLimit PerKey(string name, int permits, TimeSpan window) => new(name, permits, window, _clock, _shared);

    private RateLimitPartition<RequestKey> PartitionOf(HttpContext context)
    {
        if (context.Features.Get<ApiCall>() is { Caller: { } caller, Endpoint.RateLimit: { } limit })
        {
            var permits = limit switch
            {
                PlayerLimit.Boards => _settings.BoardsPerMinute,
                PlayerLimit.FriendRequests => _settings.FriendRequestsPerMinute,
                PlayerLimit.WordReports => _settings.WordReportsPerMinute,
                _ => _settings.FriendlyMatchRequestsPerMinute,
            };
            if (permits > 0)
            {
                return RateLimitPartition.Get(new RequestKey(limit, caller.UserId), key => WindowOf(key, permits));
            }
        }

        return RateLimitPartition.GetNoLimiter(RequestKey.Unlimited);
    }

    private RateLimiter WindowOf(RequestKey key, int permits)
    {
        var local = new WindowLimiter(_clock, permits, _minute);
        return _shared is null
            ? local
            : new SharedWindowLimiter(_shared, "requests-" + key.Limit, key.UserId.ToString(CultureInfo.InvariantCulture), local);
    }

    private readonly record struct RequestKey(PlayerLimit? Limit, long UserId)
    {
        public static RequestKey Unlimited => new(null, 0);
    }
}
