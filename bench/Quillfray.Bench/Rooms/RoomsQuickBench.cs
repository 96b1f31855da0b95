using System.Diagnostics;
using System.Text.Json;
using Quillfray.Online.Contracts;

namespace Quillfray.Bench.Rooms;

/// <summary>
/// The room-service quick bench. The server runs in a child process (<see cref="RoomsServerProcess"/>), and so do the
/// <see cref="Rooms"/> pairs of simulated players it drives over loopback (<see cref="PlayersVerb"/>), each with
/// its own thread pool and heap. All of them log in and connect to the hub;
/// a few warm-up pairs of another game version meet and part a few times, meet again and relay flat out for a while
/// (the runtime's compilation of the server settles), and go; then every player meets another by random join (join latency: each join call until its answer,
/// <see cref="JoinConcurrency"/> in flight). Then two relay phases, each a warm-up and a measured window, counting
/// only messages sent in the window:
/// <list type="bullet">
/// <item>throughput: every player sending its next word as soon as the last one is answered (one call out per
/// player, as the game does): the most the service relays, and how long a word then takes;</item>
/// <item>latency: every room busy as in a match, each player sending <see cref="MatchMessagesPerSecond"/> words a
/// second; the relay latency is one word's send until the other player's handler has it.</item>
/// </list>
/// For scale, a bare SignalR hub that echoes a message back to its sender gets the same two phases from as many
/// connections.
/// </summary>
internal static class RoomsQuickBench
{
    private const int Rooms = 1000;
    private const int WarmUpRooms = 32;
    private const int JoinConcurrency = 32;

    /// <summary>
    /// Rounds of joins and leaves the warm-up players make, apart in time, before the measured joins: a join's code is
    /// then compiled as it runs in a long-lived server, not measured while the runtime is still compiling it.
    /// </summary>
    private const int WarmUpJoinRounds = 8;
    private const double MatchMessagesPerSecond = 2;
    private static readonly TimeSpan _warmUp = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan _betweenWarmUpJoins = TimeSpan.FromMilliseconds(150);
    private static readonly TimeSpan _settle = TimeSpan.FromSeconds(1);

    /// <summary>The warm-up of a server's first load: long enough for the runtime's tiered compilation to settle.</summary>
    private static readonly TimeSpan _firstWarmUp = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan _window = TimeSpan.FromSeconds(5);

    /// <summary>The bench's command line verb of the simulated players' process.</summary>
    public const string PlayersVerb = "rooms-players";

    /// <summary>The game version the warm-up pairs meet in, apart from the measured players.</summary>
    public const string WarmUpGameVersion = "0";

    /// <summary>The runtime's switch for running socket completions inline.</summary>
    public const string InlineCompletionsVariable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    /// <summary>
    /// The simulated players stand for thousands of separate devices, so their process lets socket completions run
    /// on the thread that polls the sockets (no hand-off to the thread pool before a message is read), which keeps
    /// the harness's own delays out of the service's figures.
    /// </summary>
    private static readonly Dictionary<string, string?> _playersEnvironment = new() { [InlineCompletionsVariable] = "1" };

    // The quick-bench entries are synchronous; a console app has no synchronisation context that blocking could deadlock.
    public static int Run(TextWriter output) => RunPlayersProcessAsync(output).GetAwaiter().GetResult();

    /// <summary>The simulated players' process, started by <see cref="Run"/>; it starts the server's.</summary>
    public static int RunPlayers(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    /// <summary>The bench's server process, started by <see cref="RunPlayers"/>.</summary>
    public static int RunServer(bool defaultLimits) =>
        RoomsServerProcess.RunAsync(Console.In, Console.Out, defaultLimits ? null : (4 * (Rooms + WarmUpRooms)) + 256).GetAwaiter().GetResult();

    private static async Task<int> RunPlayersProcessAsync(TextWriter output)
    {
        using var players = BenchChildProcess.Start(PlayersVerb, _playersEnvironment);
        players.StandardInput.Close();
        while (await players.StandardOutput.ReadLineAsync() is { } line)
        {
            await output.WriteLineAsync(line);
        }

        await players.WaitForExitAsync();
        return players.ExitCode;
    }

    private static async Task<int> RunAsync(TextWriter output)
    {
        using var serverProcess = RoomsServerProcess.Start();
        try
        {
            var server = JsonSerializer.Deserialize<RoomsServerAddresses>(await serverProcess.StandardOutput.ReadLineAsync() ?? "null")
                ?? throw new InvalidOperationException("The bench's server process gave no addresses.");
            var (joins, rooms, busy, flatOut) = await MeasureRoomsAsync(server);
            var (echoBusy, echoFlatOut) = await MeasureBareEchoAsync(server.Echo);
            Print(output, new
            {
                bench = "rooms",
                rooms,
                relay_p50_us = Math.Round(busy.P50Microseconds, 0),
                relay_p99_us = Math.Round(busy.P99Microseconds, 0),
                msgs_per_s = Math.Round(flatOut.ReceivedPerSecond, 0),
                join_p99_ms = Math.Round(joins[1], 2),
                join_p50_ms = Math.Round(joins[0], 2),
                offered_msgs_per_s = Math.Round(busy.SentPerSecond, 0),
                relayed_msgs_per_s = Math.Round(busy.ReceivedPerSecond, 0),
                flat_out_p50_us = Math.Round(flatOut.P50Microseconds, 0),
                refused = busy.Refused + flatOut.Refused,
                bare_echo_p50_us = Math.Round(echoBusy.P50Microseconds, 0),
                bare_echo_p99_us = Math.Round(echoBusy.P99Microseconds, 0),
                bare_echo_msgs_per_s = Math.Round(echoFlatOut.ReceivedPerSecond, 0),
                bare_echo_flat_out_p50_us = Math.Round(echoFlatOut.P50Microseconds, 0),
            });
            Print(output, new { bench = "rooms_machine", cores = Environment.ProcessorCount, load_average_1m = LoadAverage() });
            return rooms == Rooms && busy.Refused + flatOut.Refused == 0 ? 0 : 1;
        }
        finally
        {
            serverProcess.StandardInput.Close();
            await serverProcess.WaitForExitAsync();
        }
    }

    private static async Task<(double[] Joins, int Rooms, PhaseResult Busy, PhaseResult FlatOut)> MeasureRoomsAsync(RoomsServerAddresses server)
    {
        using var http = new HttpClient();
        var players = await ConnectPlayersAsync(http, server, 2 * Rooms, "player", RoomService.GameVersion);
        var warmUp = await ConnectPlayersAsync(http, server, 2 * WarmUpRooms, "warm-up", WarmUpGameVersion);
        for (var round = 0; round < WarmUpJoinRounds; round++)
        {
            await JoinAllAsync(warmUp);
            await Task.WhenAll(warmUp.Select(p => p.LeaveAsync()));
            await Task.Delay(_betweenWarmUpJoins);
        }

        await JoinAllAsync(warmUp);
        _ = await LoadPhase.RunAsync( // warm-up only: nothing logged, its figures unused
            [.. warmUp.Select(p => (Func<long, Task<bool>>)p.SendWordAsync)], [], double.PositiveInfinity, _firstWarmUp, TimeSpan.Zero);
        await Task.WhenAll(warmUp.Select(p => p.Connection.DisposeAsync().AsTask()));
        await Task.Delay(_settle); // the server sees the warm-up players go before the measured joins start

        var joins = await JoinAllAsync(players);
        var senders = players.Select(p => (Func<long, Task<bool>>)p.SendWordAsync).ToList();
        var logs = players.Select(p => p.Received).ToList();
        var flatOut = await LoadPhase.RunAsync(senders, logs, double.PositiveInfinity, _firstWarmUp, _window);
        var busy = await LoadPhase.RunAsync(senders, logs, MatchMessagesPerSecond, _warmUp, _window);
        await Task.WhenAll(players.Select(p => p.Connection.DisposeAsync().AsTask()));
        return (joins, players.Count(p => p.Created), busy, flatOut);
    }

    private static Task<BenchRoomPlayer[]> ConnectPlayersAsync(HttpClient http, RoomsServerAddresses server, int count, string devicePrefix, string gameVersion) =>
        ConnectAllAsync(count, i => BenchRoomPlayer.ConnectAsync(http, server, $"rooms-bench-{devicePrefix}-{i}", gameVersion));

    /// <summary>Opens <paramref name="count"/> connections, a few at a time.</summary>
    private static async Task<T[]> ConnectAllAsync<T>(int count, Func<int, Task<T>> connect)
    {
        using var gate = new SemaphoreSlim(64);
        return await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                return await connect(i);
            }
            finally
            {
                gate.Release();
            }
        }));
    }

    /// <summary>Every player joins at random (or creates), a few at a time; answers the p50 and p99 of the join calls in ms.</summary>
    private static async Task<double[]> JoinAllAsync(BenchRoomPlayer[] players)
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
                await player.JoinRandomOrCreateAsync(filter, options);
                times[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            }
            finally
            {
                gate.Release();
            }
        }));
        Array.Sort(times);
        return [times[times.Length / 2], times[Math.Min(times.Length - 1, (int)(0.99 * times.Length))]];
    }

    private static async Task<(PhaseResult Busy, PhaseResult FlatOut)> MeasureBareEchoAsync(Uri echo)
    {
        var clients = await ConnectAllAsync(2 * Rooms, _ => BenchEchoClient.ConnectAsync(echo));
        var senders = clients.Select(c => (Func<long, Task<bool>>)c.SendAsync).ToList();
        var logs = clients.Select(c => c.Received).ToList();
        var flatOut = await LoadPhase.RunAsync(senders, logs, double.PositiveInfinity, _firstWarmUp, _window);
        var busy = await LoadPhase.RunAsync(senders, logs, MatchMessagesPerSecond, _warmUp, _window);
        await Task.WhenAll(clients.Select(c => c.Connection.DisposeAsync().AsTask()));
        return (busy, flatOut);
    }

    private static void Print(TextWriter output, object line) => output.WriteLine(JsonSerializer.Serialize(line));

    private static double? LoadAverage()
    {
        const string LoadFile = "/proc/loadavg";
        return File.Exists(LoadFile) && double.TryParse(File.ReadAllText(LoadFile).Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture, out var load)
            ? load
            : null;
    }
}
