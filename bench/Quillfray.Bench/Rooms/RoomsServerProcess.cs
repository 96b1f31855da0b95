using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quillfray.Online.Contracts;
using Quillfray.Server.Configuration;
using Quillfray.Server.Hosting;

namespace Quillfray.Bench.Rooms;

/// <summary>Where the bench's server process answers, as it reports on its first output line.</summary>
internal sealed record RoomsServerAddresses(Uri Rooms, Uri Echo, string PublicKey);

/// <summary>
/// The server side of the rooms bench, in a process of its own so the simulated players' work does not share its
/// thread pool and heap: the real server (room service and login) and a bare SignalR echo hub, both on loopback. It
/// prints their addresses as one JSON line and runs until its standard input closes.
/// </summary>
internal static class RoomsServerProcess
{
    /// <summary>The bench's command line verb that starts this process.</summary>
    public const string Verb = "rooms-server";

    private static readonly Dictionary<string, string?> _environment = new()
    {
        ["DOTNET_gcServer"] = "1",
        [RoomsQuickBench.InlineCompletionsVariable] = null,
    };

    /// <summary>
    /// Starts this process as a child of the bench with the server GC a deployed server runs with, and without the
    /// simulated players' socket setting.
    /// </summary>
    public static Process Start() => BenchChildProcess.Start(Verb, _environment);

    /// <summary>
    /// As <see cref="Start()"/>, for one node of a cluster on the PostgreSQL database <paramref name="db"/> (handed
    /// over in the environment, not on the command line where every user of the machine could read its password),
    /// its silo on <paramref name="siloPort"/>, signing login nonces with the nodes' shared <paramref name="loginNonceKey"/>
    /// (in the environment too).
    /// </summary>
    public static Process StartNode(string db, int siloPort, string loginNonceKey) => BenchChildProcess.Start(
        Verb,
        new Dictionary<string, string?>(_environment) { [NodeDbVariable] = db, [NodeLoginNonceKeyVariable] = loginNonceKey },
        NodeArgument,
        siloPort.ToString(CultureInfo.InvariantCulture));

    /// <summary>The argument after <see cref="Verb"/> that makes the server a cluster node; the silo port follows it.</summary>
    public const string NodeArgument = "--node";

    /// <summary>The variable that hands a node process its database.</summary>
    private const string NodeDbVariable = "QUILLFRAY_BENCH_NODE_DB";

    /// <summary>The variable that hands a node process the nodes' login nonce key.</summary>
    private const string NodeLoginNonceKeyVariable = "QUILLFRAY_BENCH_NODE_LOGIN_NONCE_KEY";

    /// <summary>As <see cref="Start()"/>, with the server's default connection limit and call budgets.</summary>
    public static Process StartWithDefaultLimits() => BenchChildProcess.Start(Verb, _environment, DefaultLimitsArgument);

    /// <summary>The argument after <see cref="Verb"/> that keeps the default limits.</summary>
    public const string DefaultLimitsArgument = "--default-limits";

    /// <param name="input">Runs until it closes.</param>
    /// <param name="output">Gets the addresses.</param>
    /// <param name="maxConnections">The connection limit; null for the default one and the default call budgets.</param>
    /// <param name="siloPort">For a node of a cluster (its database in the environment): its silo's port.</param>
    public static async Task<int> RunAsync(TextReader input, TextWriter output, int? maxConnections, int? siloPort = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "quillfray-bench-rooms-" + Guid.NewGuid().ToString("N"));
        try
        {
            var settings = new ServerSettings
            {
                Urls = "http://127.0.0.1:0", DataDir = dataDir, NewPlayersPerAddressPerHour = 0, NewPlayersPerMinute = 0, // every simulated player logs in from loopback
                RoomGameVersions = RoomService.GameVersion + "," + RoomsQuickBench.WarmUpGameVersion,
            };
            if (siloPort is { } port)
            {
                (settings.Cluster, settings.SiloPort) = (true, port);
                settings.Db = Environment.GetEnvironmentVariable(NodeDbVariable) ?? string.Empty;
                settings.LoginNonceKey = Environment.GetEnvironmentVariable(NodeLoginNonceKeyVariable) ?? string.Empty;
            }

            if (maxConnections is { } limit)
            {
                (settings.MaxConnections, settings.MaxConnectionsPerAddress) = (limit, limit); // every player comes from loopback
                (settings.RoomCallsPerSecond, settings.RoomCallBurst) = (1_000_000, 1_000_000);
                (settings.RoomAccountCallsPerSecond, settings.RoomAccountCallBurst) = (1_000_000, 1_000_000);
            }

            await using var host = new ServerHost();
            var rooms = await host.StartAsync(new ServerHostOptions { Settings = settings, ConfigureLogging = logging => logging.ClearProviders() });
            await using var echo = await StartEchoAsync();
            var echoAddress = new Uri(echo.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First());
            await output.WriteLineAsync(JsonSerializer.Serialize(new RoomsServerAddresses(rooms, new Uri(echoAddress, EchoHub.Path), settings.PublicKey)));
            await output.FlushAsync();
            while (await input.ReadLineAsync() is not null)
            {
                // Runs until the bench closes the pipe.
            }

            await echo.StopAsync();
            await host.StopAsync();
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temp clean-up.
            }
        }
    }

    private static async Task<WebApplication> StartEchoAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        if (Environment.GetEnvironmentVariable("QF_INLINE") == "1") { builder.WebHost.UseSockets(o => o.UnsafePreferInlineScheduling = true); }
        builder.Logging.ClearProviders();
        builder.Services.AddSignalR();
        var app = builder.Build();
        app.MapHub<EchoHub>(EchoHub.Path);
        await app.StartAsync();
        return app;
    }

    /// <summary>A bare hub that sends a message straight back to its sender.</summary>
    internal sealed class EchoHub : Hub
    {
        public const string Path = "/echo";

        public Task Echo(long sentAt) => Clients.Caller.SendAsync(nameof(Echo), sentAt);
    }
}
