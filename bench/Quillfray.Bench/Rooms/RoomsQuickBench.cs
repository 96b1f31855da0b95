using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quillfray.Online.Contracts;
using Quillfray.Online.SignalR;
using Quillfray.Server.Configuration;
using Quillfray.Server.Domain;
using Quillfray.Server.Hosting;

namespace Quillfray.Bench.Rooms;

/// <summary>
/// The room-service quick bench: the real server on loopback, <see cref="Rooms"/> pairs of simulated players that log
/// in, connect to the hub, meet by random join (join latency: each join call until the answer), then all relay word
/// messages at once for <see cref="s_window"/> (relay latency: a message's send until the other player's handler has
/// it; throughput: messages relayed a second). For scale, a bare SignalR hub that echoes a message back to its sender,
/// driven by as many connections at the same pace, in the same run.
/// </summary>
internal static class RoomsQuickBench
{
    private const int Rooms = 1000;
    private const int JoinConcurrency = 32;
    private const int MessagesPerSecondPerPlayer = 60;
    private static readonly TimeSpan s_warmUp = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan s_window = TimeSpan.FromSeconds(5);

    // The quick-bench entries are synchronous; a console app has no synchronisation context that blocking could deadlock.
    public static int Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(TextWriter output)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "quillfray-bench-rooms-" + Guid.NewGuid().ToString("N"));
        try
        {
            var settings = new ServerSettings
            {
                Urls = "http://127.0.0.1:0", DataDir = dataDir, RoomCallsPerSecond = 1_000_000, RoomCallBurst = 1_000_000,
                MaxConnections = 4 * Rooms + 256, NewPlayersPerAddressPerHour = 0, // every simulated player logs in from loopback
            };
            await using var host = new ServerHost();
            var address = await host.StartAsync(new ServerHostOptions { Settings = settings, ConfigureLogging = logging => logging.ClearProviders() });

            var players = await ConnectPlayersAsync(address, settings.PublicKey, 2 * Rooms);
            var joins = await JoinAllAsync(players);
            var rooms = players.Count(p => p.Created);
            var relay = await LoadAsync(players.Select(p => (Func<Task>)p.SendWordAsync).ToList(), players.Select(p => p.Received).ToList());
            var relayPercentiles = LatencyLog.PercentilesMicroseconds(players.Select(p => p.Received), 50, 99);
            await Task.WhenAll(players.Select(p => p.Connection.DisposeAsync().AsTask()));

            var echo = await MeasureBareEchoAsync(2 * Rooms);
            Print(output, new
            {
                bench = "rooms",
                rooms,
                relay_p50_us = Math.Round(relayPercentiles[0], 0),
                relay_p99_us = Math.Round(relayPercentiles[1], 0),
                msgs_per_s = Math.Round(relay, 0),
                join_p99_ms = Math.Round(joins[1], 2),
                join_p50_ms = Math.Round(joins[0], 2),
                bare_echo_p50_us = Math.Round(echo.P50, 0),
                bare_echo_p99_us = Math.Round(echo.P99, 0),
                bare_echo_msgs_per_s = Math.Round(echo.Rate, 0),
            });
            Print(output, new { bench = "rooms_machine", cores = Environment.ProcessorCount, load_average_1m = LoadAverage() });
            return rooms == Rooms ? 0 : 1;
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

    private static async Task<RoomPlayer[]> ConnectPlayersAsync(Uri address, string sharedKey, int count)
    {
        using var http = new HttpClient { BaseAddress = address };
        using var gate = new SemaphoreSlim(64);
        return await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                var device = "rooms-bench-" + i;
                using var response = await http.PostAsJsonAsync("/login", new { deviceid = device, hash = LoginHash.Compute(device, sharedKey), platformid = "", facebookid = "" });
                using var envelope = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                var token = envelope.RootElement.GetProperty("data").GetProperty("token").GetString()!;
                return await RoomPlayer.ConnectAsync(address, token, device);
            }
            finally
            {
                gate.Release();
            }
        }));
    }

    /// <summary>Every player joins at random (or creates), a few at a time; answers the p50 and p99 of the join calls in ms.</summary>
    private static async Task<double[]> JoinAllAsync(RoomPlayer[] players)
    {
        var filter = new JoinRandomRequest(new() { ["lang"] = RoomValue.Of("EN_US"), ["iscompetitive"] = RoomValue.Of(true) }, 2);
        var options = new RoomOptions(2, 30000, false, true, ["lang", "iscompetitive"], filter.Filter);
        var times = new double[players.Length];
        using var gate = new SemaphoreSlim(JoinConcurrency);
        await Task.WhenAll(players.Select(async (player, i) =>
        {
            await gate.WaitAsync();
            try
            {
                var started = Stopwatch.GetTimestamp();
                var reply = await player.Hub.JoinRandomOrCreateRoom(filter, options);
                times[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                player.Created = reply.Room?.Created ?? false;
            }
            finally
            {
                gate.Release();
            }
        }));
        Array.Sort(times);
        return [times[times.Length / 2], times[Math.Min(times.Length - 1, (int)(0.99 * times.Length))]];
    }

    /// <summary>Runs every sender at its pace for the warm-up and the window; answers messages received a second in the window.</summary>
    private static async Task<double> LoadAsync(List<Func<Task>> senders, List<LatencyLog> logs)
    {
        var window = Stopwatch.StartNew();
        var total = s_warmUp + s_window;
        var measuring = Task.Delay(s_warmUp).ContinueWith(_ =>
        {
            logs.ForEach(log => log.Recording = true);
            window.Restart();
        }, TaskScheduler.Default);
        var clock = Stopwatch.StartNew();
        var interval = TimeSpan.FromSeconds(1.0 / MessagesPerSecondPerPlayer);
        await Task.WhenAll(senders.Select((send, i) => Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromMilliseconds(i % 17)); // spread the first sends
            var next = clock.Elapsed;
            while (clock.Elapsed < total)
            {
                await send();
                next += interval;
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    await Task.Delay(wait);
                }
            }
        })));
        await measuring;
        logs.ForEach(log => log.Recording = false);
        return logs.Sum(log => log.Count) / window.Elapsed.TotalSeconds;
    }

    private static async Task<(double P50, double P99, double Rate)> MeasureBareEchoAsync(int connections)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.Services.AddSignalR();
        await using var app = builder.Build();
        app.MapHub<EchoHub>("/echo");
        await app.StartAsync();
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First());

        var clients = await Task.WhenAll(Enumerable.Range(0, connections).Select(async _ =>
        {
            var connection = new HubConnectionBuilder().WithUrl(new Uri(address, "/echo")).Build();
            var log = new LatencyLog();
            connection.On<long>(nameof(EchoHub.Echo), log.Since);
            await connection.StartAsync();
            return (Connection: connection, Log: log);
        }));
        var rate = await LoadAsync(
            [.. clients.Select(c => (Func<Task>)(() => c.Connection.InvokeAsync(nameof(EchoHub.Echo), Stopwatch.GetTimestamp())))],
            [.. clients.Select(c => c.Log)]);
        var percentiles = LatencyLog.PercentilesMicroseconds(clients.Select(c => c.Log), 50, 99);
        await Task.WhenAll(clients.Select(c => c.Connection.DisposeAsync().AsTask()));
        await app.StopAsync();
        return (percentiles[0], percentiles[1], rate);
    }

    private static void Print(TextWriter output, object line) => output.WriteLine(JsonSerializer.Serialize(line));

    private static double? LoadAverage()
    {
        const string LoadFile = "/proc/loadavg";
        return File.Exists(LoadFile) && double.TryParse(File.ReadAllText(LoadFile).Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture, out var load)
            ? load
            : null;
    }

    /// <summary>A bare hub that sends a message straight back to its sender.</summary>
    private sealed class EchoHub : Hub
    {
        public Task Echo(long sentAt) => Clients.Caller.SendAsync(nameof(Echo), sentAt);
    }

    /// <summary>One simulated player: its hub connection and the latencies of the words it received.</summary>
    private sealed class RoomPlayer
    {
        private RoomPlayer(HubConnection connection)
        {
            Connection = connection;
            Hub = new RoomHubProxy(connection);
        }

        public HubConnection Connection { get; }

        public IRoomHub Hub { get; }

        public LatencyLog Received { get; } = new();

        public bool Created { get; set; }

        public static async Task<RoomPlayer> ConnectAsync(Uri address, string token, string nickname)
        {
            var connection = new HubConnectionBuilder()
                .WithUrl(new Uri(address, RoomService.HubPath), options => options.AccessTokenProvider = () => Task.FromResult<string?>(token))
                .Build();
            var player = new RoomPlayer(connection);
            connection.On(
                nameof(IRoomListener.ReceiveEvent),
                [typeof(byte), typeof(string), typeof(string), typeof(int), typeof(float), typeof(bool), typeof(double), typeof(string)],
                args =>
                {
                    player.Received.Since((long)(double)args[6]!);
                    return Task.CompletedTask;
                });
            await connection.StartAsync();
            var reply = await player.Hub.Connect(new ConnectRequest(RoomService.DevelopmentAppId, "1", nickname, []));
            return reply.Succeeded ? player : throw new InvalidOperationException("Connect refused: " + reply.Message);
        }

        /// <summary>A word as the game sends one, stamped with the send time.</summary>
        public Task SendWordAsync() => Hub.SendEvent(0, "QUILL", "0|1|5|6|10|", 42, 9, false, Stopwatch.GetTimestamp(), null);
    }
}
