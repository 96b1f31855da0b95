using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Quillfray.Online.Contracts;

namespace Quillfray.Bench.Rooms;

/// <summary>
/// The room service's memory under hostile clients. The server runs in a child process with its default limits and
/// the server GC; <see cref="Accounts"/> accounts each open two connections more than an account may hold, pair up
/// in rooms (one per pair of connections) and push every limit for <see cref="_window"/>: the largest messages, some
/// with a float too large for its type, the largest room and player properties, as fast as the service answers, and
/// negotiations of connections they never use.
/// Prints one JSON row: the server's resident memory before the accounts connect, at the end of the window and after
/// they have gone, with the calls taken and refused.
/// </summary>
internal static class RoomsHostileBench
{
    private const int Accounts = 20;
    private const int ConnectionsPerAccount = 4 + 2; // the server keeps an account's newest four
    private static readonly TimeSpan _window = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan _settle = TimeSpan.FromSeconds(3);

    /// <summary>The most text a message may carry, and a table at its size limit (four values of 8,000 characters).</summary>
    private static readonly string _largestText = new('w', 64 * 1024);
    private static readonly Dictionary<string, RoomValue?> _largestTable = Enumerable.Range(0, 4)
        .ToDictionary(i => "k" + i.ToString(CultureInfo.InvariantCulture), _ => (RoomValue?)RoomValue.Of(new string('p', 8000)));

    private static readonly JsonElement _tooLargeForAFloat = JsonDocument.Parse("1e39").RootElement;

    // The quick-bench entries are synchronous; a console app has no synchronisation context that blocking could deadlock.
    public static int Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(TextWriter output)
    {
        using var serverProcess = RoomsServerProcess.StartWithDefaultLimits();
        try
        {
            var server = JsonSerializer.Deserialize<RoomsServerAddresses>(await serverProcess.StandardOutput.ReadLineAsync() ?? "null")
                ?? throw new InvalidOperationException("The bench's server process gave no addresses.");
            using var http = new HttpClient();
            var tokens = await Task.WhenAll(Enumerable.Range(0, Accounts).Select(i => BenchRoomPlayer.LoginAsync(http, server, "hostile-" + i.ToString(CultureInfo.InvariantCulture))));
            await Task.Delay(_settle);
            var before = ResidentMegabytes(serverProcess);

            var connections = new List<HubWireClient>[Accounts];
            for (var account = 0; account < Accounts; account++)
            {
                connections[account] = [];
                for (var i = 0; i < ConnectionsPerAccount; i++)
                {
                    var connection = await HubWireClient.ConnectAsync(new Uri(server.Rooms, RoomService.HubPath), tokens[account], (_, _) => { });
                    await TryAsync(connection, nameof(IRoomHub.Connect), new ConnectRequest(RoomService.DevelopmentAppId, "1", "hostile", _largestTable));
                    connections[account].Add(connection);
                }
            }

            var kept = connections.Select(c => c.Skip(ConnectionsPerAccount - 4).ToList()).ToList();
            var options = new RoomOptions(2, 300_000, false, false, [], _largestTable);
            for (var pair = 0; pair < Accounts / 2; pair++)
            {
                for (var i = 0; i < 4; i++)
                {
                    var room = $"hostile-{pair}-{i}";
                    await TryAsync(kept[2 * pair][i], nameof(IRoomHub.JoinOrCreateRoom), room, options, 0L);
                    await TryAsync(kept[(2 * pair) + 1][i], nameof(IRoomHub.JoinOrCreateRoom), room, options, 0L);
                }
            }

            var outcomes = new Outcomes();
            var negotiations = new Outcomes();
            var until = Stopwatch.GetTimestamp() + (long)(_window.TotalSeconds * Stopwatch.Frequency);
            await Task.WhenAll(kept.SelectMany(c => c).Select(connection => FloodAsync(connection, until, outcomes))
                .Concat(tokens.Select(token => NegotiateAsync(server, token, until, negotiations))));
            var endOfWindow = ResidentMegabytes(serverProcess);

            foreach (var connection in connections.SelectMany(c => c))
            {
                await connection.DisposeAsync();
            }

            await Task.Delay(_settle);
            output.WriteLine(JsonSerializer.Serialize(new
            {
                bench = "rooms_hostile",
                accounts = Accounts,
                connections_opened = Accounts * ConnectionsPerAccount,
                window_s = _window.TotalSeconds,
                calls_taken = outcomes.Taken,
                calls_rate_limited = outcomes.RateLimited,
                calls_refused_otherwise = outcomes.Refused,
                calls_failed = outcomes.Failed,
                negotiations_taken = negotiations.Taken,
                negotiations_refused = negotiations.RateLimited,
                rss_before_mb = before,
                rss_end_of_window_mb = endOfWindow,
                rss_after_mb = ResidentMegabytes(serverProcess),
            }));
            return 0;
        }
        finally
        {
            serverProcess.StandardInput.Close();
            await serverProcess.WaitForExitAsync();
        }
    }

    /// <summary>One connection's calls until <paramref name="until"/>: each as soon as the last is answered, every limit at once.</summary>
    private static async Task FloodAsync(HubWireClient connection, long until, Outcomes outcomes)
    {
        while (Stopwatch.GetTimestamp() < until)
        {
            outcomes.Count(await TryAsync(connection, nameof(IRoomHub.SendEvent), (byte)0, _largestText, null, 1, 1f, false, 1.0, null, 0L));
            outcomes.Count(await TryAsync(connection, nameof(IRoomHub.SendEvent), (byte)0, "W", null, 1, _tooLargeForAFloat, false, 1.0, null, 0L));
            outcomes.Count(await TryAsync(connection, nameof(IRoomHub.SetRoomProperties), _largestTable));
            outcomes.Count(await TryAsync(connection, nameof(IRoomHub.SetPlayerProperties), _largestTable));
        }
    }

    /// <summary>An account's negotiations of new connections (never used) until <paramref name="until"/>, one after another.</summary>
    private static async Task NegotiateAsync(RoomsServerAddresses server, string token, long until, Outcomes outcomes)
    {
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var negotiate = new Uri(server.Rooms, RoomService.HubPath + "/negotiate?negotiateVersion=1");
        while (Stopwatch.GetTimestamp() < until)
        {
            using var answer = await http.PostAsync(negotiate, null);
            outcomes.Count(answer.IsSuccessStatusCode ? RoomError.None : RoomError.RateLimited);
        }
    }

    /// <summary>The call's error code; null when the connection failed (closed by the server, for instance).</summary>
    private static async Task<RoomError?> TryAsync(HubWireClient connection, string method, params object?[] arguments)
    {
        try
        {
            var reply = await connection.InvokeAsync(method, arguments);
            return reply.ValueKind == JsonValueKind.Object ? (RoomError)reply.GetProperty("error").GetInt32() : null;
        }
        catch (Exception failure) when (failure is System.Net.WebSockets.WebSocketException or InvalidOperationException or ObjectDisposedException)
        {
            return null;
        }
    }

    /// <summary>The process's resident memory in MB, from /proc (Linux).</summary>
    private static double ResidentMegabytes(Process process)
    {
        var line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        var kilobytes = long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return Math.Round(kilobytes / 1024.0, 1);
    }

    /// <summary>The calls' outcomes, counted from every connection at once.</summary>
    private sealed class Outcomes
    {
        private readonly long[] _counts = new long[4];

        public long Taken => Interlocked.Read(ref _counts[0]);

        public long RateLimited => Interlocked.Read(ref _counts[1]);

        public long Refused => Interlocked.Read(ref _counts[2]);

        public long Failed => Interlocked.Read(ref _counts[3]);

        public void Count(RoomError? outcome) => Interlocked.Increment(ref _counts[outcome switch
        {
            RoomError.None => 0,
            RoomError.RateLimited => 1,
            null => 3,
            _ => 2,
        }]);
    }
}
