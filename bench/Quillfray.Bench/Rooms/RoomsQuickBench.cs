using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quillfray.Bench.Server;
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
/// <para>
/// Over <c>--nodes N</c> the server is N processes clustered on the PostgreSQL database of
/// <see cref="PostgresVariable"/> (in a schema of its own, dropped afterwards). Each pair of players has a waiting
/// line of its own, so the bench decides where its players sit: in every other room both on one node, in the rest on
/// two (cross-node relays are also reported apart). Pairs join a few at a time, first the creator, then the joiner.
/// </para>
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
    private static readonly JsonSerializerOptions _rowOptions = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    /// <summary>The PostgreSQL database (a connection string) that the nodes of "quick rooms --nodes N" cluster on.</summary>
    private const string PostgresVariable = "QUILLFRAY_BENCH_POSTGRES";

    private const string NodesArgument = "--nodes";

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
    public static int Run(TextWriter output, int? nodes) => RunPlayersProcessAsync(output, nodes).GetAwaiter().GetResult();

    /// <summary>The simulated players' process, started by <see cref="Run"/>; it starts the server's.</summary>
    public static int RunPlayers(TextWriter output, IReadOnlyList<string> arguments) =>
        RunAsync(output, arguments is [NodesArgument, var nodes] ? int.Parse(nodes, CultureInfo.InvariantCulture) : null).GetAwaiter().GetResult();

    /// <summary>The bench's server process (or one node of its cluster), started by <see cref="RunPlayers"/>.</summary>
    public static int RunServer(IReadOnlyList<string> arguments)
    {
        var maxConnections = arguments.Contains(RoomsServerProcess.DefaultLimitsArgument) ? (int?)null : (4 * (Rooms + WarmUpRooms)) + 256;
        var siloPort = arguments is [RoomsServerProcess.NodeArgument, var port] ? int.Parse(port, CultureInfo.InvariantCulture) : (int?)null;
        return RoomsServerProcess.RunAsync(Console.In, Console.Out, maxConnections, siloPort).GetAwaiter().GetResult();
    }

    private static async Task<int> RunPlayersProcessAsync(TextWriter output, int? nodes)
    {
        using var players = BenchChildProcess.Start(
            PlayersVerb, _playersEnvironment, nodes is { } count ? [NodesArgument, count.ToString(CultureInfo.InvariantCulture)] : []);
        players.StandardInput.Close();
        while (await players.StandardOutput.ReadLineAsync() is { } line)
        {
            await output.WriteLineAsync(line);
        }

        await players.WaitForExitAsync();
        return players.ExitCode;
    }

    private static async Task<int> RunAsync(TextWriter output, int? nodes)
    {
        if (nodes is null)
        {
            using var serverProcess = RoomsServerProcess.Start();
            return await RunOnAsync(output, [serverProcess], nodes);
        }

        if (Environment.GetEnvironmentVariable(PostgresVariable) is not { Length: > 0 } connectionString)
        {
            Print(output, new { bench = "rooms", nodes, skipped = $"{PostgresVariable} is not set" });
            return 0;
        }

        using var schema = BenchSchema.Create(connectionString);
        var processes = new List<Process>();
        var loginNonceKey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        try
        {
            for (var node = 0; node < nodes; node++)
            {
                processes.Add(RoomsServerProcess.StartNode(schema.ConnectionString, FreeLoopbackPort(), loginNonceKey));
            }

            return await RunOnAsync(output, processes, nodes);
        }
        finally
        {
            foreach (var process in processes)
            {
                process.Dispose();
            }
        }
    }

    /// <summary>Measures the server (or the cluster's nodes) of <paramref name="serverProcesses"/>, and stops them.</summary>
    private static async Task<int> RunOnAsync(TextWriter output, IReadOnlyList<Process> serverProcesses, int? nodes)
    {
        try
        {
            var servers = new List<RoomsServerAddresses>();
            foreach (var serverProcess in serverProcesses)
            {
                servers.Add(JsonSerializer.Deserialize<RoomsServerAddresses>(await serverProcess.StandardOutput.ReadLineAsync() ?? "null")
                    ?? throw new InvalidOperationException("The bench's server process gave no addresses."));
            }

            var measured = await MeasureRoomsAsync(servers, pairedJoins: nodes is not null);
            var (echoBusy, echoFlatOut) = await MeasureBareEchoAsync(servers[0].Echo);
            var (joins, busy, flatOut) = (measured.Joins, measured.Busy, measured.FlatOut);
            Print(output, new
            {
                bench = "rooms",
                nodes,
                rooms = measured.Rooms,
                relay_p50_us = Math.Round(busy.P50Microseconds, 0),
                relay_p99_us = Math.Round(busy.P99Microseconds, 0),
                cross_node_relay_p50_us = nodes > 1 ? Math.Round(measured.CrossNode[0], 0) : (double?)null,
                cross_node_relay_p99_us = nodes > 1 ? Math.Round(measured.CrossNode[1], 0) : (double?)null,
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
            return measured.Rooms == Rooms && busy.Refused + flatOut.Refused == 0 ? 0 : 1;
        }
        finally
        {
            foreach (var serverProcess in serverProcesses)
            {
                serverProcess.StandardInput.Close();
            }

            foreach (var serverProcess in serverProcesses)
            {
                await serverProcess.WaitForExitAsync();
            }
        }
    }

    private static async Task<RoomsMeasurement> MeasureRoomsAsync(IReadOnlyList<RoomsServerAddresses> servers, bool pairedJoins)
    {
        Func<BenchRoomPlayer[], Task<double[]>> joinAll = pairedJoins ? JoinPairsAsync : JoinAllAsync;
        using var http = new HttpClient();
        var players = await ConnectPlayersAsync(http, servers, 2 * Rooms, "player", RoomService.GameVersion);
        var warmUp = await ConnectPlayersAsync(http, servers, 2 * WarmUpRooms, "warm-up", WarmUpGameVersion);
        for (var round = 0; round < WarmUpJoinRounds; round++)
        {
            await joinAll(warmUp);
            await Task.WhenAll(warmUp.Select(p => p.LeaveAsync()));
            await Task.Delay(_betweenWarmUpJoins);
        }

        await joinAll(warmUp);
        _ = await LoadPhase.RunAsync( // warm-up only: nothing logged, its figures unused
            [.. warmUp.Select(p => (Func<long, Task<bool>>)p.SendWordAsync)], [], double.PositiveInfinity, _firstWarmUp, TimeSpan.Zero);
        await Task.WhenAll(warmUp.Select(p => p.Connection.DisposeAsync().AsTask()));
        await Task.Delay(_settle); // the server sees the warm-up players go before the measured joins start

        var joins = await joinAll(players);
        var senders = players.Select(p => (Func<long, Task<bool>>)p.SendWordAsync).ToList();
        var logs = players.Select(p => p.Received).ToList();
        var flatOut = await LoadPhase.RunAsync(senders, logs, double.PositiveInfinity, _firstWarmUp, _window);
        var busy = await LoadPhase.RunAsync(senders, logs, MatchMessagesPerSecond, _warmUp, _window);
        var crossNode = LatencyLog.PercentilesMicroseconds(players.Where((_, i) => IsCrossNode(i / 2, servers.Count)).Select(p => p.Received), 50, 99);
        await Task.WhenAll(players.Select(p => p.Connection.DisposeAsync().AsTask()));
        return new RoomsMeasurement(joins, players.Count(p => p.Created), busy, flatOut, crossNode);
    }

    /// <summary>
    /// The node of player <paramref name="index"/> (pairs of players side by side): every other pair both on one node,
    /// the others on two neighbouring nodes, the pairs spread evenly over the nodes.
    /// </summary>
    private static int NodeOf(int index, int nodes)
    {
        var pair = index / 2;
        var node = pair / 2 % nodes;
        return IsCrossNode(pair, nodes) && index % 2 == 1 ? (node + 1) % nodes : node;
    }

    private static bool IsCrossNode(int pair, int nodes) => nodes > 1 && pair % 2 == 1;

    private static Task<BenchRoomPlayer[]> ConnectPlayersAsync(
        HttpClient http, IReadOnlyList<RoomsServerAddresses> servers, int count, string devicePrefix, string gameVersion) =>
        ConnectAllAsync(count, i => BenchRoomPlayer.ConnectAsync(http, servers[NodeOf(i, servers.Count)], $"rooms-bench-{devicePrefix}-{i}", gameVersion));

    /// <summary>Opens <paramref name="count"/> connections, a few at a time.</summary>
    private static async Task<T[]> ConnectAllAsync<T>(int count, Func<int, Task<T>> connect)
    {
        var all = new T[count];
        await EachAtMostAsync(count, 64, async i => all[i] = await connect(i));
        return all;
    }

    /// <summary>Every player joins at random (or creates), a few at a time; answers the p50 and p99 of the join calls in ms.</summary>
    private static async Task<double[]> JoinAllAsync(BenchRoomPlayer[] players)
    {
        var (filter, options) = Matchmaking(pair: null);
        var times = new double[players.Length];
        await EachAtMostAsync(players.Length, JoinConcurrency, async i => times[i] = await TimedJoinAsync(players[i], filter, options));
        return Percentiles(times);
    }

    /// <summary>
    /// Each pair of players side by side meets in a waiting line of its own, a few pairs at a time: the creator's join,
    /// then the joiner's. Answers the p50 and p99 of the join calls in ms.
    /// </summary>
    private static async Task<double[]> JoinPairsAsync(BenchRoomPlayer[] players)
    {
        var times = new double[players.Length];
        await EachAtMostAsync(players.Length / 2, JoinConcurrency / 2, async pair =>
        {
            var (filter, options) = Matchmaking(pair);
            times[2 * pair] = await TimedJoinAsync(players[2 * pair], filter, options);
            times[(2 * pair) + 1] = await TimedJoinAsync(players[(2 * pair) + 1], filter, options);
        });
        return Percentiles(times);
    }

    /// <summary>A random join's filter and a new room's options, as the game's competitive matchmaking (of one pair's own line when given).</summary>
    private static (JoinRandomRequest Filter, RoomOptions Options) Matchmaking(int? pair)
    {
        var lobby = new Dictionary<string, RoomValue?> { ["lang"] = RoomValue.Of("EN_US"), ["iscompetitive"] = RoomValue.Of(true) };
        if (pair is { } number)
        {
            lobby["pair"] = RoomValue.Of(number.ToString(CultureInfo.InvariantCulture));
        }

        return (new JoinRandomRequest(lobby, 2), new RoomOptions(2, 30000, false, true, [.. lobby.Keys], lobby));
    }

    private static async Task<double> TimedJoinAsync(BenchRoomPlayer player, JoinRandomRequest filter, RoomOptions options)
    {
        var started = Stopwatch.GetTimestamp();
        await player.JoinRandomOrCreateAsync(filter, options);
        return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>Runs <paramref name="work"/> for 0 to <paramref name="count"/> - 1, at most <paramref name="concurrency"/> at a time.</summary>
    private static async Task EachAtMostAsync(int count, int concurrency, Func<int, Task> work)
    {
        using var gate = new SemaphoreSlim(concurrency);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                await work(i);
            }
            finally
            {
                gate.Release();
            }
        }));
    }

    /// <summary>The p50 and p99 of <paramref name="times"/>.</summary>
    private static double[] Percentiles(double[] times)
    {
        Array.Sort(times);
        return [times[times.Length / 2], times[Math.Min(times.Length - 1, (int)(0.99 * times.Length))]];
    }

    /// <summary>A loopback port free at this moment, for a node's silo.</summary>
    private static int FreeLoopbackPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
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

    /// <summary>Writes one JSON row; what a run has no figure for (the nodes of a server alone) is left out.</summary>
    private static void Print(TextWriter output, object line) => output.WriteLine(JsonSerializer.Serialize(line, _rowOptions));

    private static double? LoadAverage()
    {
        const string LoadFile = "/proc/loadavg";
        return File.Exists(LoadFile) && double.TryParse(File.ReadAllText(LoadFile).Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture, out var load)
            ? load
            : null;
    }
}

/// <summary>What the rooms bench measured of the room service: the joins' p50 and p99 (ms), the rooms made, both relay phases, and the cross-node relays' p50 and p99 (µs).</summary>
internal sealed record RoomsMeasurement(double[] Joins, int Rooms, PhaseResult Busy, PhaseResult FlatOut, double[] CrossNode);
