using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quillfray.Server.Api;
using Quillfray.Server.Configuration;
using Quillfray.Server.Hosting;
using Quillfray.Server.Limits;

namespace Quillfray.Bench.Server;

/// <summary>
/// The server quick bench: the real server on loopback with a fresh SQLite file, <see cref="Players"/> simulated
/// players over real HTTP (log in once, then get a board, send its result and poll the status, again and again),
/// and, for scale, a bare Kestrel JSON endpoint driven by as many clients in the same run.
/// </summary>
internal static class ServerQuickBench
{
    private const int Players = 64;
    private const int BenchLimit = 1_000_000_000;
    private static readonly TimeSpan _warmUp = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan _window = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan _bareWindow = TimeSpan.FromSeconds(3);

    /// <summary>The PostgreSQL database (a connection string) that "quick server-postgres" runs against.</summary>
    private const string PostgresVariable = "QUILLFRAY_BENCH_POSTGRES";

    // The quick-bench entries are synchronous; a console app has no synchronisation context that blocking could deadlock.
    public static int Run(TextWriter output) => RunAsync(output, "server", db: "", nodes: 1).GetAwaiter().GetResult().ExitCode;

    /// <summary>
    /// The same load on PostgreSQL, in a schema of its own that is dropped afterwards, beside a SQLite run in the
    /// same invocation (so both see the same machine load), and the gap between the two. With more than one of
    /// <paramref name="nodes"/>, the PostgreSQL run is a cluster of that many server nodes in this process
    /// (<see cref="ServerSettings.Cluster"/>), the players spread over them in turn.
    /// </summary>
    public static int RunPostgres(TextWriter output, int nodes)
    {
        if (Environment.GetEnvironmentVariable(PostgresVariable) is not { Length: > 0 } connectionString)
        {
            Print(output, new { bench = "server_postgres", skipped = $"{PostgresVariable} is not set" });
            return 0;
        }

        var sqlite = RunAsync(output, "server", db: "", nodes: 1).GetAwaiter().GetResult();
        using var schema = BenchSchema.Create(connectionString);
        var postgres = RunAsync(output, "server_postgres", schema.ConnectionString, nodes).GetAwaiter().GetResult();
        Print(output, new
        {
            bench = "server_postgres_vs_sqlite",
            nodes,
            matches_per_s_ratio = Math.Round(postgres.MatchesPerSecond / sqlite.MatchesPerSecond, 2),
            p99_ms_difference = Math.Round(postgres.P99Milliseconds - sqlite.P99Milliseconds, 2),
        });
        return Math.Max(sqlite.ExitCode, postgres.ExitCode);
    }

    /// <summary>The load on one store; the figures of the run with the rate limits on.</summary>
    private static async Task<(int ExitCode, double MatchesPerSecond, double P99Milliseconds)> RunAsync(TextWriter output, string bench, string db, int nodes)
    {
        var limited = await RunServerAsync(db, nodes, settings =>
        {
            // The limiter runs on every call, with limits no bench player reaches: 64 players from one address play
            // far more boards a minute than a person can.
            settings.BoardsPerMinute = BenchLimit;
            settings.FriendlyMatchRequestsPerMinute = BenchLimit;
            settings.FriendRequestsPerMinute = BenchLimit;
            settings.NewPlayersPerAddressPerHour = BenchLimit;
        });
        var unlimited = await RunServerAsync(db, nodes, settings =>
        {
            settings.BoardsPerMinute = 0;
            settings.FriendlyMatchRequestsPerMinute = 0;
            settings.FriendRequestsPerMinute = 0;
            settings.FriendRequestsPerReceiverPerHour = 0;
            settings.FailedAuthenticationsPerAddressPerMinute = 0;
            settings.LoginsPerDevicePerHour = 0;
            settings.NewPlayersPerAddressPerHour = 0;
            settings.NewPlayersPerMinute = 0;
        });
        var percentiles = LoadRecorder.Percentiles(limited.Recorders, null, 50, 99);
        var bareRps = await MeasureBareJsonAsync();
        Print(output, new
        {
            bench,
            nodes,
            players = Players,
            seconds = Math.Round(limited.Seconds, 1),
            matches_per_s = MatchesPerSecond(limited),
            p50_ms = Math.Round(percentiles[0], 2),
            p99_ms = Math.Round(percentiles[1], 2),
            errors = limited.Recorders.Sum(r => r.Errors),
            bare_json_rps = Math.Round(bareRps, 0),
            rate_limiter_ns_per_call = Math.Round(limited.LimiterNanoseconds, 0),
        });
        var unlimitedPercentiles = LoadRecorder.Percentiles(unlimited.Recorders, null, 50, 99);
        Print(output, new
        {
            bench = bench + "_without_rate_limits",
            nodes,
            matches_per_s = MatchesPerSecond(unlimited),
            p50_ms = Math.Round(unlimitedPercentiles[0], 2),
            p99_ms = Math.Round(unlimitedPercentiles[1], 2),
            errors = unlimited.Recorders.Sum(r => r.Errors),
        });

        // The load client shares the machine with the server: say how busy the machine was.
        Print(output, new { bench = bench + "_machine", cores = Environment.ProcessorCount, load_average_1m = LoadAverage() });
        foreach (var name in LoadRecorder.Names(limited.Recorders))
        {
            var endpoint = LoadRecorder.Percentiles(limited.Recorders, name, 50, 99, 99.9);
            Print(output, new { bench = bench + "_endpoint", endpoint = name, p50_ms = Math.Round(endpoint[0], 2), p99_ms = Math.Round(endpoint[1], 2), p999_ms = Math.Round(endpoint[2], 2) });
        }

        var exitCode = limited.Recorders.Sum(r => r.Errors) + unlimited.Recorders.Sum(r => r.Errors) == 0 ? 0 : 1;
        return (exitCode, MatchesPerSecond(limited), percentiles[1]);
    }

    /// <summary>
    /// One server (or a cluster of <paramref name="nodes"/> on the same database) with a fresh database under the
    /// players' load, player i on node i mod n: warm-up, then the measured window.
    /// </summary>
    private static async Task<(List<LoadRecorder> Recorders, double Seconds, double LimiterNanoseconds)> RunServerAsync(
        string db, int nodes, Action<ServerSettings> configure)
    {
        var dataDirs = Enumerable.Range(0, nodes).Select(_ => Path.Combine(Path.GetTempPath(), "quillfray-bench-" + Guid.NewGuid().ToString("N"))).ToList();
        var nonceKey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var hosts = new List<ServerHost>();
        var clients = new List<HttpClient>();
        try
        {
            ServerSettings? settings = null;
            foreach (var dataDir in dataDirs)
            {
                settings = new ServerSettings { Urls = "http://127.0.0.1:0", DataDir = dataDir, Db = db };
                if (nodes > 1)
                {
                    (settings.Cluster, settings.SiloPort, settings.LoginNonceKey) = (true, FreeLoopbackPort(), nonceKey);
                }

                configure(settings);
                var host = new ServerHost();
                hosts.Add(host);
                clients.Add(NewClient(await host.StartAsync(new ServerHostOptions { Settings = settings, ConfigureLogging = logging => logging.ClearProviders() })));
            }

            var players = await Task.WhenAll(Enumerable.Range(0, Players).Select(i => SimulatedPlayer.LoginAsync(clients[i % nodes], $"bench-{i}", settings!.PublicKey)));
            await RunPlayersAsync(players, _warmUp);
            var (recorders, seconds) = await RunPlayersAsync(players, _window);
            return (recorders, seconds, LimiterNanoseconds(hosts[0].Services));
        }
        finally
        {
            clients.ForEach(client => client.Dispose());
            foreach (var host in hosts)
            {
                await host.DisposeAsync();
            }

            dataDirs.ForEach(TryDelete);
        }
    }

    private static int FreeLoopbackPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>What the rate limiter alone costs one getBoard call (its partition lookup and window check), in nanoseconds.</summary>
    private static double LimiterNanoseconds(IServiceProvider services)
    {
        const int Calls = 1_000_000;
        services.GetRequiredService<EndpointTable>().TryGet("getBoard", out var getBoard);
        var limiter = services.GetRequiredService<RateLimits>().Requests;
        var contexts = Enumerable.Range(0, Players).Select(i =>
        {
            var context = new DefaultHttpContext();
            context.Features.Set(new ApiCall(getBoard, new Caller(i + 2, "bench", [])));
            return context;
        }).ToArray();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < Calls; i++)
        {
            using var lease = limiter.AttemptAcquire(contexts[i % Players]);
        }

        return clock.Elapsed.TotalNanoseconds / Calls;
    }

    private static double MatchesPerSecond((List<LoadRecorder> Recorders, double Seconds, double LimiterNanoseconds) run) =>
        Math.Round(run.Recorders.Sum(r => r.Completed) / run.Seconds, 1);

    private static async Task<(List<LoadRecorder> Recorders, double Seconds)> RunPlayersAsync(SimulatedPlayer[] players, TimeSpan window)
    {
        var recorders = players.Select(_ => new LoadRecorder()).ToList();
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(players.Select((player, i) => Task.Run(async () =>
        {
            while (clock.Elapsed < window)
            {
                if (await player.PlayMatchAsync(recorders[i]))
                {
                    recorders[i].CountCompleted();
                }
            }
        })));
        return (recorders, clock.Elapsed.TotalSeconds);
    }

    /// <summary>Requests per second of a Kestrel app that only answers a small JSON object, with the same client load.</summary>
    private static async Task<double> MeasureBareJsonAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        await using var app = builder.Build();
        app.MapGet("/json", () => Results.Json(new { message = "Hello, World!" }));
        await app.StartAsync();
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First());
        using var client = NewClient(address);

        async Task<(List<LoadRecorder>, double)> LoadAsync(TimeSpan window)
        {
            var recorders = Enumerable.Range(0, Players).Select(_ => new LoadRecorder()).ToList();
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(recorders.Select(recorder => Task.Run(async () =>
            {
                while (clock.Elapsed < window)
                {
                    await recorder.TimeAsync("json", async () =>
                    {
                        using var response = await client.GetAsync("/json");
                        await response.Content.ReadAsByteArrayAsync();
                        return response.IsSuccessStatusCode;
                    });
                    recorder.CountCompleted();
                }
            })));
            return (recorders, clock.Elapsed.TotalSeconds);
        }

        await LoadAsync(_warmUp);
        var (measured, seconds) = await LoadAsync(_bareWindow);
        await app.StopAsync();
        return measured.Sum(r => r.Completed) / seconds;
    }

    private static HttpClient NewClient(Uri address) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = Players * 2, UseProxy = false }) { BaseAddress = address };

    private static void Print(TextWriter output, object line) =>
        output.WriteLine(JsonSerializer.Serialize(line));

    /// <summary>The one-minute load average where the system reports it (Linux), else null.</summary>
    private static double? LoadAverage()
    {
        const string LoadFile = "/proc/loadavg";
        return File.Exists(LoadFile) && double.TryParse(File.ReadAllText(LoadFile).Split(' ')[0], CultureInfo.InvariantCulture, out var load)
            ? load
            : null;
    }

    private static void TryDelete(string directory)
    {
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp clean-up.
        }
    }
}
