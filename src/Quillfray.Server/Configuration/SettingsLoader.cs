
/*
 * Layers the configuration sources, binds them onto a settings object that already holds the
 * defaults, and validates the result before returning it. Load adds the sources from weakest to
 * strongest, because a later one wins in the configuration builder. Environment variables are
 * stripped of their prefix first, so that what remains is the bare setting name. Validate throws
 * at the first broken rule, and it hands the cluster's settings to ValidateCluster.
 */
namespace Quillfray.Server.Configuration;

/// <summary>Builds <see cref="ServerSettings"/> from its layered sources (see there for the order).</summary>
public static class SettingsLoader
{
    /// <summary>The settings file looked for beside the executable.</summary>
    public const string FileName = "quillfray.settings.json";

    /// <summary>The prefix of the environment variables that override settings.</summary>
    public const string EnvironmentPrefix = "QUILLFRAY_";

    /// <param name="userFile">An extra settings file (the --settings flag), or null.</param>
    /// <param name="flags">Values from command-line flags by setting name; null values are skipped.</param>
    /// <param name="environment">The environment variables to read (the process's when null).</param>
    public static ServerSettings Load(string? userFile, IReadOnlyDictionary<string, string?> flags, IReadOnlyDictionary<string, string>? environment = null)
    {
        // Checked up front so that a mistyped path gives a message naming the path as the user
        // wrote it.
        if (userFile is not null && !File.Exists(userFile))
        {
            throw new FileNotFoundException($"The settings file {userFile} does not exist.", userFile);
        }

        var builder = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, FileName), optional: true);
        // The builder resolves relative paths against the program's base folder. GetFullPath turns
        // the user's path into an absolute one based on the current directory, where File.Exists
        // above looked for it.
        if (userFile is not null)
        {
            builder.AddJsonFile(Path.GetFullPath(userFile), optional: false);
        }

        // The order of these two calls makes flags beat the environment. With QUILLFRAY_DB=a.db
        // and --db b.db, both layers hold the key Db and the later one gives b.db. Null flags must
        // be dropped, because a null entry in the last layer would hide the values from the files
        // and the environment.
        builder.AddInMemoryCollection(environment is null ? ProcessEnvironment() : Prefixed(environment));
        builder.AddInMemoryCollection(flags.Where(flag => flag.Value is not null));

        // Binding onto an existing instance leaves each property that no source names at its
        // built-in default. A value that does not convert to the property's type makes Bind throw
        // InvalidOperationException.
        var settings = new ServerSettings();
        builder.Build().Bind(settings);
        Validate(settings);
        return settings;
    }

    /// <summary>Refuses settings the server cannot run with; the message never contains a secret's value.</summary>
    public static void Validate(ServerSettings settings)
    {
        // The checks stop at the first failure, so a file with several bad settings reports them
        // one run at a time.
        if (string.IsNullOrEmpty(settings.PublicKey))
        {
            throw new InvalidOperationException("The setting PublicKey (QUILLFRAY_PUBLICKEY) must not be empty.");
        }

        if (settings.SessionSeconds <= 10)
        {
            throw new InvalidOperationException("The setting SessionSeconds must be more than 10.");
        }

        if (settings.MaxBodyBytes < 1024)
        {
            throw new InvalidOperationException("The setting MaxBodyBytes must be at least 1024.");
        }

        if (settings.SocialProviderUrl.Length > 0
            && !(Uri.TryCreate(settings.SocialProviderUrl, UriKind.Absolute, out var provider) && (provider.Scheme == Uri.UriSchemeHttp || provider.Scheme == Uri.UriSchemeHttps)))
        {
            throw new InvalidOperationException("The setting SocialProviderUrl must be an http or https address (or empty for the stand-in).");
        }

        // For the settings in this list zero is refused as well as negative numbers. A limit where
        // 0 means "no limit", such as BoardsPerMinute, must stay out of it, or turning that limit
        // off would stop the server from starting. The name travels with the value so the message
        // can say which setting failed.
        foreach (var (name, value) in new[]
        {
            (nameof(settings.OpponentResultWindowSeconds), settings.OpponentResultWindowSeconds),
            (nameof(settings.StaleBoardSeconds), settings.StaleBoardSeconds),
            (nameof(settings.SpentBoardSeconds), settings.SpentBoardSeconds),
            (nameof(settings.PurgeIntervalSeconds), settings.PurgeIntervalSeconds),
            (nameof(settings.BusyTimeoutSeconds), settings.BusyTimeoutSeconds),
            (nameof(settings.MaxLargeBodies), settings.MaxLargeBodies),
            (nameof(settings.MaxLargeBodiesPerAddress), settings.MaxLargeBodiesPerAddress),
            (nameof(settings.BodySeconds), settings.BodySeconds),
            (nameof(settings.NewPlayerBurst), settings.NewPlayerBurst),
            (nameof(settings.LoginNonceSeconds), settings.LoginNonceSeconds),
            (nameof(settings.MinBodyBytesPerSecond), settings.MinBodyBytesPerSecond),
            (nameof(settings.SocialTokensPerAccount), settings.SocialTokensPerAccount),
            (nameof(settings.PendingFriendRequestsPerReceiver), settings.PendingFriendRequestsPerReceiver),
            (nameof(settings.UnknownTokenCacheSeconds), settings.UnknownTokenCacheSeconds),
            (nameof(settings.ProvenSocialTokensKept), settings.ProvenSocialTokensKept),
            (nameof(settings.MaxConnections), settings.MaxConnections),
            (nameof(settings.MaxConnectionsPerAddress), settings.MaxConnectionsPerAddress),
            (nameof(settings.FirstRequestSeconds), settings.FirstRequestSeconds),
            (nameof(settings.KeepAliveSeconds), settings.KeepAliveSeconds),
            (nameof(settings.RequestHeadersSeconds), settings.RequestHeadersSeconds),
            (nameof(settings.RoomResumeSeconds), settings.RoomResumeSeconds),
            (nameof(settings.RoomCallTimeoutSeconds), settings.RoomCallTimeoutSeconds),
            (nameof(settings.ClusterLimitAnswerMilliseconds), settings.ClusterLimitAnswerMilliseconds),
            (nameof(settings.RoomsPerAccount), settings.RoomsPerAccount),
            (nameof(settings.RoomConnectionsPerAccount), settings.RoomConnectionsPerAccount),
            (nameof(settings.RoomAccountCallsPerSecond), settings.RoomAccountCallsPerSecond),
            (nameof(settings.RoomAccountCallBurst), settings.RoomAccountCallBurst),
        })
        {
            if (value <= 0)
            {
                throw new InvalidOperationException($"The setting {name} must be more than 0.");
            }
        }

        // The parsed results are dropped here and in the proxy check below; the calls matter only
        // for the text they refuse, so that a bad value surfaces at load.
        _ = Hosting.HealthListener.Ports(settings.HealthUrls);
        ValidateCluster(settings);
        _ = Limits.TrustedProxies.Parse(settings.TrustedProxies);

        // Kestrel refuses bodies over 30,000,000 bytes before the server can answer.
        if (settings.MaxActionLogBodyBytes < 1024 || settings.MaxActionLogBodyBytes > 30_000_000)
        {
            throw new InvalidOperationException("The setting MaxActionLogBodyBytes must be 1024 to 30000000.");
        }
    }

    /// <summary>
    /// With Cluster off nothing here is checked, so a wrong SiloPort or SiloAddress goes unnoticed
    /// until the cluster is turned on.
    /// </summary>
    private static void ValidateCluster(ServerSettings settings)
    {
        if (!settings.Cluster)
        {
            return;
        }

        if (!settings.UsesPostgres)
        {
            throw new InvalidOperationException(
                "Refusing to start: Cluster is on, but Db is not a PostgreSQL connection string. The nodes of a cluster find " +
                "each other in their shared PostgreSQL database: set Db (QUILLFRAY_DB, --db) to it, or Cluster to false.");
        }

        if (settings.LoginNonceKey.Length == 0)
        {
            throw new InvalidOperationException(
                "Refusing to start: Cluster is on, but LoginNonceKey is empty. A login nonce one node issues is checked by whichever " +
                "node takes the login: set the same secret on every node (QUILLFRAY_LOGINNONCEKEY, e.g. 32 random bytes in hexadecimal).");
        }

        // Port 0, which Urls accepts as "pick a free port", is refused here: the silo port must be
        // a definite one from 1 to 65535.
        if (settings.SiloPort is <= 0 or > 65535)
        {
            throw new InvalidOperationException("The setting SiloPort must be 1 to 65535.");
        }

        // Only a literal address parses; a host name such as "localhost" is refused, as no name
        // lookup takes place.
        if (!System.Net.IPAddress.TryParse(settings.SiloAddress, out _))
        {
            throw new InvalidOperationException("The setting SiloAddress must be an IP address (the one the other nodes reach this node's silo at).");
        }

        if (string.IsNullOrWhiteSpace(settings.ClusterId) || settings.ClusterId.Length > 150)
        {
            throw new InvalidOperationException("The setting ClusterId must be 1 to 150 characters (the membership table's limit).");
        }
    }

    /// <summary>
    /// The runtime returns an untyped dictionary, hence the casts. The copy gives Prefixed the same
    /// input type as an environment passed in by a caller, so both take the same path.
    /// </summary>
    private static Dictionary<string, string?> ProcessEnvironment()
    {
        var variables = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (System.Collections.DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            variables[(string)entry.Key] = entry.Value as string ?? string.Empty;
        }

        return Prefixed(variables);
    }

    /// <summary>
    /// The prefix is matched in any case and cut off by length: QUILLFRAY_SESSIONSECONDS=600
    /// becomes SESSIONSECONDS=600, which binds to SessionSeconds because configuration keys ignore
    /// case. Variables without the prefix are left out, so an unrelated variable named Db cannot
    /// change a setting.
    /// </summary>
    private static Dictionary<string, string?> Prefixed(IReadOnlyDictionary<string, string> variables) =>
        variables
            .Where(variable => variable.Key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
            .ToDictionary(variable => variable.Key[EnvironmentPrefix.Length..], variable => (string?)variable.Value, StringComparer.OrdinalIgnoreCase);
}
