using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Npgsql;
using Quillfray.Online.Contracts;
using Quillfray.Server.Configuration;
using Quillfray.Server.Tests.Durability;
using Quillfray.Server.Tests.Storage;

namespace Quillfray.Server.Tests.Cluster;

/// <summary>
/// Real server processes (the built server, as deployed) clustered on a fresh PostgreSQL schema (<see
/// cref="ServerSettings.Cluster"/>) behind a real nginx with the shipped configuration (<see cref="NginxProxy"/>),
/// each on free loopback ports. Players reach the cluster at <see cref="Address"/>, or one node at its own address. A
/// node can be killed and started again on its ports and data.
/// </summary>
public sealed class ServerCluster : IAsyncDisposable
{
    private readonly PostgresTestSchema _schema;
    private readonly IReadOnlyDictionary<string, string> _environment;
    private readonly List<Node> _nodes;
    private NginxProxy? _nginx;

    private ServerCluster(PostgresTestSchema schema, IReadOnlyDictionary<string, string> environment, List<Node> nodes)
    {
        _schema = schema;
        _environment = environment;
        _nodes = nodes;
    }

    /// <summary>Why cluster tests cannot run here (no PostgreSQL named, no nginx installed), or null when they can.</summary>
    public static string? MissingRequirement =>
        Environment.GetEnvironmentVariable(PostgresTestSchema.Variable) is not { Length: > 0 } ? $"{PostgresTestSchema.Variable} is not set: the cluster tests need PostgreSQL."
        : NginxProxy.Executable is null ? "nginx is not installed: the cluster tests need it (Debian package nginx)."
        : null;

    /// <summary>Where players reach the cluster: nginx.</summary>
    public Uri Address => _nginx?.Address ?? throw new InvalidOperationException("The cluster is not started.");

    /// <summary>The settings every node runs with that a client must match (the login key, the file signing text).</summary>
    public ServerSettings Settings { get; } = new();

    /// <summary>The nodes' own addresses, bypassing nginx.</summary>
    public IReadOnlyList<Uri> NodeAddresses => _nodes.Select(node => node.Address).ToList();

    /// <summary>The database the nodes share.</summary>
    public string ConnectionString => _schema.ConnectionString;

    /// <summary>
    /// Starts <paramref name="nodes"/> nodes (at most the shipped configuration's three) together, with the server
    /// settings in <paramref name="settings"/> (by name, as environment variables set them), then nginx in front of them.
    /// </summary>
    public static async Task<ServerCluster> StartAsync(int nodes = 3, IReadOnlyDictionary<string, string>? settings = null)
    {
        var schema = new PostgresTestSchema();
        var environment = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            // A test's few players need few connections: the nodes leave the shared server's other tests theirs.
            [nameof(ServerSettings.Db)] = new NpgsqlConnectionStringBuilder(schema.ConnectionString) { MaxPoolSize = 8, ConnectionIdleLifetime = 10 }.ConnectionString,
            [nameof(ServerSettings.Cluster)] = "true",
            [nameof(ServerSettings.LoginNonceKey)] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)),
            [nameof(ServerSettings.TrustedProxies)] = "127.0.0.1",
        };
        foreach (var (name, value) in settings ?? new Dictionary<string, string>())
        {
            environment[name] = value;
        }

        var cluster = new ServerCluster(
            schema,
            environment.ToDictionary(setting => SettingsLoader.EnvironmentPrefix + setting.Key.ToUpperInvariant(), setting => setting.Value),
            [.. Enumerable.Range(0, nodes).Select(_ => new Node(FreePorts.Next(), FreePorts.Next()))]);
        try
        {
            await Task.WhenAll(Enumerable.Range(0, nodes).Select(cluster.StartNodeAsync));
            cluster._nginx = await NginxProxy.StartAsync(cluster.NodeAddresses);
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    /// <summary>Starts node <paramref name="index"/> (again) on its ports and data folder; completes once it listens.</summary>
    public async Task StartNodeAsync(int index)
    {
        var node = _nodes[index];
        var environment = new Dictionary<string, string>(_environment, StringComparer.Ordinal)
        {
            ["QUILLFRAY_SILOPORT"] = node.SiloPort.ToString(CultureInfo.InvariantCulture),
        };
        node.Process = await ServerProcess.StartAsync(node.Data.Path, environment, urls: node.Address.GetLeftPart(UriPartial.Authority));
    }

    /// <summary>Kills node <paramref name="index"/> at once (SIGKILL), as a crash would.</summary>
    public Task KillNodeAsync(int index) => _nodes[index].Process is { } process ? process.KillAsync() : Task.CompletedTask;

    /// <summary>The node (its index) to which nginx sends the room connection of a session with <paramref name="token"/>.</summary>
    public async Task<int> RoomNodeOfAsync(string token)
    {
        using var http = new HttpClient { BaseAddress = Address };
        using var negotiation = new HttpRequestMessage(HttpMethod.Post, RoomService.HubPath + "/negotiate?negotiateVersion=1");
        negotiation.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var answer = await http.SendAsync(negotiation);
        answer.EnsureSuccessStatusCode();
        var node = Uri.TryCreate("http://" + answer.Headers.GetValues(NginxProxy.NodeHeader).Single(), UriKind.Absolute, out var address)
            ? _nodes.FindIndex(candidate => candidate.Address.Port == address.Port) : -1;
        return node >= 0 ? node : throw new InvalidOperationException("nginx named a node that is not the cluster's.");
    }

    public async ValueTask DisposeAsync()
    {
        if (_nginx is not null)
        {
            await _nginx.DisposeAsync();
        }

        foreach (var node in _nodes)
        {
            await node.DisposeAsync();
        }

        _schema.Dispose();
    }

    /// <summary>One node: its ports (fixed for its life, so nginx and the other silos find it again), data folder and process.</summary>
    private sealed class Node(int httpPort, int siloPort) : IAsyncDisposable
    {
        public Uri Address { get; } = new($"http://127.0.0.1:{httpPort}/");

        public int SiloPort { get; } = siloPort;

        public TempDirectory Data { get; } = new();

        public ServerProcess? Process { get; set; }

        public async ValueTask DisposeAsync()
        {
            if (Process is not null)
            {
                await Process.DisposeAsync();
            }

            Data.Dispose();
        }
    }
}
