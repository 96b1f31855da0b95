using Quillfray.Online.Contracts;
using Quillfray.Server.Storage.Postgres;

namespace Quillfray.Server.Configuration;

/// <summary>
/// Every setting of the server. Read in this order, each source overriding the one before: these built-in
/// defaults (local development values), "quillfray.settings.json" beside the executable, the file given with
/// --settings, environment variables "QUILLFRAY_" + the setting's name in upper case (QUILLFRAY_PUBLICKEY,
/// QUILLFRAY_SESSIONSECONDS, QUILLFRAY_DB, ...), then command-line flags. Secrets are never logged.
/// </summary>
public sealed class ServerSettings
{
    /// <summary>The development login key; deployments set their own (and ship the same one in the game).</summary>
    public const string DevelopmentPublicKey =
        "qoyBqhGOu8kaGR4q+Y2mRoMHtfhXC6VMggoT2H3y7YTdg4gIokpXwBO2uy1ArmxO/PWDBRj8pb7ffhOgdwAHdfg2k1ula8xLv6BB" +
        "GrwPBeKX9rtNFt+Gw5Ie8pKbIK9wZXnLjjxjxmNnK0hAnMt7pCrQblON+gKsQG7dOw1xJ7YQsQi4kid+K/viPyqCq7P53FNTZQFx" +
        "hG3wf++MKPAQmX+qKWjlgdgjhDoDj6BzvIG+7x+YrKBDsU0siiujAAj+xg7o2XP+3exSEbcjtd9HwBX46UIGSwepPVI01/4LxeJ1" +
        "YFgI+rVorKUB+V9klY0ZnUy8ITqyLCj1JTJVmpdVsHbEYCaiL1qMKEL3tyO1GPpO+GxqInc0GEk+FhSLRtQ4PY1kTv6SM5Kzo6Mf";

    /// <summary>The development file-signing text; deployments set their own.</summary>
    public const string DevelopmentFileSigning = "Quillfray·local-files-signing-key!";

    /// <summary>Where Kestrel listens; port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:8082";

    /// <summary>The server's data folder (the SQLite database lives here unless <see cref="Db"/> says otherwise).</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    /// <summary>A SQLite file path, a PostgreSQL connection string, or empty for "quillfray.db" in <see cref="DataDir"/>.</summary>
    public string Db { get; set; } = string.Empty;

    /// <summary>The title data file; empty for the shipped "titledata.json".</summary>
    public string TitleData { get; set; } = string.Empty;

    /// <summary>The shared login key (400 base64-alphabet characters) that the login hash mixes in.</summary>
    public string PublicKey { get; set; } = DevelopmentPublicKey;

    /// <summary>The game's signed-text key for its local copies of remote files; kept here so one settings file serves game and server.</summary>
    public string FileSigning { get; set; } = DevelopmentFileSigning;

    /// <summary>
    /// The game's connectivity probe address (a page that answers 200 to GET); empty for the backend's own /health,
    /// so the game works on a network without the public internet. The server does not read it.
    /// </summary>
    public string ProbeUrl { get; set; } = string.Empty;

    /// <summary>How long a session token lives.</summary>
    public int SessionSeconds { get; set; } = 86400;

    /// <summary>The newest game version, sent for the version check.</summary>
    public string AppVersion { get; set; } = "2.3.1";

    /// <summary>Whether a game of another version must update.</summary>
    public bool ForceUpdate { get; set; }

    /// <summary>Where players download the current build; the old-version popup shows it. Empty for none.</summary>
    public string DownloadUrl { get; set; } = string.Empty;

    /// <summary>The Elo factor K.</summary>
    public int EloK { get; set; } = 32;

    /// <summary>The fixed rating of the bot opponent.</summary>
    public int BotRating { get; set; } = 1000;

    /// <summary>A score may be at most this many times the board's maximum (covers double points and the multiplier).</summary>
    public int ScoreCapFactor { get; set; } = 4;

    /// <summary>How long after its board was served a match result is still taken.</summary>
    public int ResultWindowSeconds { get; set; } = 3600;

    /// <summary>
    /// How long after a board was served it can take the result of the player it names as the opponent, when that
    /// player requested no board of their own: one match, its countdown and some slack.
    /// </summary>
    public int OpponentResultWindowSeconds { get; set; } = 300;

    /// <summary>How long a friendly-match request stays open.</summary>
    public int FriendlyMatchSeconds { get; set; } = 60;

    /// <summary>How long an open board (no result from either player) is kept; a result naming its board is taken until then.</summary>
    public int StaleBoardSeconds { get; set; } = 86400;

    /// <summary>
    /// How long a board a life was spent for is kept while it waits for its result (at least
    /// <see cref="StaleBoardSeconds"/>), so that a result sent late, after days offline, is still counted.
    /// </summary>
    public int SpentBoardSeconds { get; set; } = 604800;

    /// <summary>How often expired sessions and stale open boards are purged.</summary>
    public int PurgeIntervalSeconds { get; set; } = 300;

    /// <summary>SQLite: how long a write waits for a write lock held by another connection before it fails.</summary>
    public int BusyTimeoutSeconds { get; set; } = 5;

    /// <summary>The largest request body accepted.</summary>
    public int MaxBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>
    /// The largest action-log body accepted: the game resends its whole growing log file, so this endpoint takes more
    /// than <see cref="MaxBodyBytes"/> (only the log's tail is kept).
    /// </summary>
    public int MaxActionLogBodyBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Boards (getBoard) one player may request per minute; 0 for no limit.</summary>
    public int BoardsPerMinute { get; set; } = 20;

    /// <summary>Friendly-match requests one player may send per minute; 0 for no limit.</summary>
    public int FriendlyMatchRequestsPerMinute { get; set; } = 10;

    /// <summary>
    /// What one player may have the store keep per day, counted as it is stored (characters of error reports and
    /// action logs, bytes of files); past it those calls answer 429 until the day's window ends. 0 for no limit.
    /// </summary>
    public int StoredBytesPerPlayerPerDay { get; set; } = 8 * 1024 * 1024;

    /// <summary>Logins (each a new session) one device may make per hour; 0 for no limit.</summary>
    public int LoginsPerDevicePerHour { get; set; } = 60;

    /// <summary>Friend requests (<c>friendRequest</c> calls) one player may send per minute; 0 for no limit.</summary>
    public int FriendRequestsPerMinute { get; set; } = 10;

    /// <summary>Word reports (<c>reportWord</c> calls) one player may make per minute; 0 for no limit.</summary>
    public int WordReportsPerMinute { get; set; } = 20;

    /// <summary>Friend requests one player may be sent per hour, by all senders together; 0 for no limit.</summary>
    public int FriendRequestsPerReceiverPerHour { get; set; } = 60;

    /// <summary>Friend requests waiting for one receiver's answer; past it the oldest is declined to make room.</summary>
    public int PendingFriendRequestsPerReceiver { get; set; } = 200;

    /// <summary>
    /// Failed authentications (unknown or expired session tokens, wrong login hashes) one network address may make
    /// per minute; past it the address's calls that would need a store lookup answer 429. 0 for no limit.
    /// </summary>
    public int FailedAuthenticationsPerAddressPerMinute { get; set; } = 60;

    /// <summary>How long a session token the store did not know is answered as unknown without asking the store again.</summary>
    public int UnknownTokenCacheSeconds { get; set; } = 10;

    /// <summary>
    /// Whether logins without a login nonce (older clients) are still taken; off, every login must carry a nonce
    /// from <c>loginNonce</c>, so its proof cannot be computed ahead for made-up device ids.
    /// </summary>
    public bool LoginWithoutNonce { get; set; } = true;

    /// <summary>How long a login nonce is good for after it was issued.</summary>
    public int LoginNonceSeconds { get; set; } = 120;

    /// <summary>
    /// The secret that signs login nonces; servers sharing a database set the same one (a <see cref="Cluster"/> node
    /// refuses to start without one). Empty for a random key per process (one server). Never logged.
    /// </summary>
    public string LoginNonceKey { get; set; } = string.Empty;

    /// <summary>New players the logins from one network address may create per hour; 0 for no limit.</summary>
    public int NewPlayersPerAddressPerHour { get; set; } = 30;

    /// <summary>New players the whole server creates per minute, from all addresses together, once its burst is spent; 0 for no limit.</summary>
    public int NewPlayersPerMinute { get; set; } = 120;

    /// <summary>New players the server creates at once before <see cref="NewPlayersPerMinute"/> applies.</summary>
    public int NewPlayerBurst { get; set; } = 600;

    /// <summary>
    /// The most connections open at once; more are closed as they arrive. Lowered at start to fit the process's
    /// open-file limit (less the files in use when the server starts and 256 more for the rest of the server).
    /// </summary>
    public int MaxConnections { get; set; } = 1000;

    /// <summary>
    /// The most connections one client address may hold open at once (at most <see cref="MaxConnections"/>); more
    /// from it are closed as they arrive, so one address cannot take every connection.
    /// </summary>
    public int MaxConnectionsPerAddress { get; set; } = 250;

    /// <summary>
    /// Addresses (separated by ';', each with a fixed port) of the operator's health listener, which serves only
    /// GET /health on connections of its own, so the probe answers while floods fill the players' connection limit;
    /// empty for none (/health is still served with the API).
    /// </summary>
    public string HealthUrls { get; set; } = string.Empty;

    /// <summary>
    /// The reverse proxies whose X-Forwarded-For header names the client (addresses or networks, separated by ';'):
    /// nginx in front of the nodes of a cluster, on the same machine "127.0.0.1". A request passed on by one counts
    /// as its client's for the per-address limits, and a connection from one takes no share of
    /// <see cref="MaxConnectionsPerAddress"/>. Empty (the default): no proxy is trusted and the header is never read.
    /// </summary>
    public string TrustedProxies { get; set; } = string.Empty;

    /// <summary>How long a new connection may take to send its first complete request head before it is closed.</summary>
    public int FirstRequestSeconds { get; set; } = 5;

    /// <summary>How long a connection may sit idle between requests (or before its first) before it is closed.</summary>
    public int KeepAliveSeconds { get; set; } = 45;

    /// <summary>How long a client may take to send a request's headers.</summary>
    public int RequestHeadersSeconds { get; set; } = 10;

    /// <summary>How many bodies larger than 16 KiB are read at the same time; more are answered as busy (429).</summary>
    public int MaxLargeBodies { get; set; } = 8;

    /// <summary>How many of the <see cref="MaxLargeBodies"/> one client address (an IPv6 /64) may take at once.</summary>
    public int MaxLargeBodiesPerAddress { get; set; } = 2;

    /// <summary>How long a request body may take to arrive whole (on the server clock) before it is answered 400.</summary>
    public int BodySeconds { get; set; } = 60;

    /// <summary>The slowest a request body may arrive, on average after its first 5 seconds, before its connection is closed.</summary>
    public int MinBodyBytesPerSecond { get; set; } = 2048;

    /// <summary>
    /// Whether the social-network stand-in is served under /social/. Its demo accounts log in without a password,
    /// so a deployment for real players turns it off and points the game at a real provider.
    /// </summary>
    public bool SocialStandIn { get; set; } = true;

    /// <summary>
    /// The stand-in's live access tokens kept per account; a login past it replaces that account's oldest token,
    /// so logins to other accounts never end a player's token.
    /// </summary>
    public int SocialTokensPerAccount { get; set; } = 16;

    /// <summary>
    /// How many players' social-network access tokens (each the one that proved the player's link) are kept in
    /// memory to ask the social network for their friends; past it the oldest is forgotten.
    /// </summary>
    public int ProvenSocialTokensKept { get; set; } = 10_000;

    /// <summary>
    /// Whether the stand-in is served: only when <see cref="SocialStandIn"/> is on and the development defaults are
    /// (the development login key, or <see cref="AllowDevelopmentDefaults"/>), since its accounts have no passwords.
    /// </summary>
    public bool ServesSocialStandIn => SocialStandIn && (PublicKey == DevelopmentPublicKey || AllowDevelopmentDefaults);

    /// <summary>The stand-in's accounts and friendships; empty for the shipped "Social/social-seed.json".</summary>
    public string SocialSeed { get; set; } = string.Empty;

    /// <summary>The room service's application ids, separated by commas: clients built with another id are refused.</summary>
    public string RoomAppIds { get; set; } = RoomService.DevelopmentAppId;

    /// <summary>
    /// The game versions the room service serves, separated by commas: clients of another version are refused, so
    /// waiting lines exist only for the versions named here.
    /// </summary>
    public string RoomGameVersions { get; set; } = RoomService.GameVersion;

    /// <summary>The rooms in which one account may hold a seat at once.</summary>
    public int RoomsPerAccount { get; set; } = 4;

    /// <summary>The calls one room-service connection may make per second, on average.</summary>
    public int RoomCallsPerSecond { get; set; } = 200;

    /// <summary>The calls one room-service connection may make at once before <see cref="RoomCallsPerSecond"/> applies.</summary>
    public int RoomCallBurst { get; set; } = 400;

    /// <summary>
    /// The room-service connections one account may hold open at once (every game holds one); a new one past it closes
    /// the account's oldest.
    /// </summary>
    public int RoomConnectionsPerAccount { get; set; } = 4;

    /// <summary>
    /// The room-service connections one account may negotiate per minute (a connection that is negotiated and never
    /// used costs the server until it expires); 0 for no limit.
    /// </summary>
    public int RoomNegotiationsPerAccountPerMinute { get; set; } = 60;

    /// <summary>The calls one account may make per second over all of its room-service connections, on average.</summary>
    public int RoomAccountCallsPerSecond { get; set; } = 200;

    /// <summary>The calls one account may make at once before <see cref="RoomAccountCallsPerSecond"/> applies.</summary>
    public int RoomAccountCallBurst { get; set; } = 400;

    /// <summary>
    /// How long a room-service connection whose link was lost waits for its client to resume it (stateful
    /// reconnect); it counts as present meanwhile, and its seat's time-to-live starts only when the wait is over.
    /// </summary>
    public int RoomResumeSeconds { get; set; } = 15;

    /// <summary>How long the game's room join, rejoin or leave waits for the service's answer; not read by the server.</summary>
    public int RoomCallTimeoutSeconds { get; set; } = 10;

    /// <summary>
    /// How long a cluster node waits for the cluster's answer to a rate limit before it decides by its own window (a
    /// request never stalls on the cluster).
    /// </summary>
    public int ClusterLimitAnswerMilliseconds { get; set; } = 250;

    /// <summary>
    /// The graph API address of the social network that proves social-network ids (its "/me" is asked who an access
    /// token belongs to); empty for the stand-in on this server (asked in-process), or for none when it is off.
    /// </summary>
    public string SocialProviderUrl { get; set; } = string.Empty;

    /// <summary>
    /// Lets a server that listens beyond loopback run with the development login key, the development file-signing text
    /// or the social stand-in (a test deployment); without it such a server refuses to start.
    /// </summary>
    public bool AllowDevelopmentDefaults { get; set; }

    /// <summary>
    /// Where the metrics listener serves "/metrics" in Prometheus form, with a port of its own (the systemd unit sets
    /// http://127.0.0.1:9464: loopback, for a scraper on the machine); empty for no metrics listener.
    /// </summary>
    public string MetricsUrl { get; set; } = string.Empty;

    /// <summary>Log lines as JSON objects on standard output (for a log collector), instead of text lines.</summary>
    public bool JsonLogs { get; set; }

    /// <summary>
    /// Whether this server is one node of a cluster: the room silos of every server with the same
    /// <see cref="ClusterId"/> on the same PostgreSQL database (<see cref="Db"/>, required) find each other through
    /// its membership table and share the rooms and waiting lines. Off, the room silo is this process's alone (in
    /// memory, on a free loopback port).
    /// </summary>
    public bool Cluster { get; set; }

    /// <summary>With <see cref="Cluster"/>: the port this node's room silo listens on for the other nodes' silos.</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>
    /// With <see cref="Cluster"/>: the IP address the other nodes reach this node's silo at (it listens there); one
    /// machine's nodes use loopback, nodes on several machines each their own address on the network they share.
    /// </summary>
    public string SiloAddress { get; set; } = "127.0.0.1";

    /// <summary>With <see cref="Cluster"/>: the cluster's name in the membership table; nodes of one cluster share it.</summary>
    public string ClusterId { get; set; } = "quillfray-rooms";

    /// <summary>The SQLite database path when <see cref="Db"/> does not name a PostgreSQL server.</summary>
    public string SqlitePath => string.IsNullOrWhiteSpace(Db) ? Path.Combine(DataDir, "quillfray.db") : Db;

    /// <summary>True when <see cref="Db"/> is a PostgreSQL connection string rather than a file path.</summary>
    public bool UsesPostgres => PostgresConnectionString.IsPostgres(Db);

    private static string DefaultDataDir()
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root))
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }

        return Path.Combine(string.IsNullOrEmpty(root) ? "." : root, "quillfray", "server");
    }
}
