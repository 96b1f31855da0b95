using System.Collections.Concurrent;
using System.Data.Common;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quillfray.Server.Configuration;
using Quillfray.Server.Domain;
using Quillfray.Server.Tests.Storage;

namespace Quillfray.Server.Tests.Durability;

/// <summary>The crash test on the embedded store: the SQLite file in the data folder, which must also stay intact.</summary>
public sealed class SqliteCrashDurabilityTests : CrashDurabilityTests
{
    protected override IReadOnlyDictionary<string, string> ServerEnvironment(string dataDir) => new Dictionary<string, string>();

    protected override async Task<DbConnection> OpenDatabaseAsync(string dataDir)
    {
        var db = new SqliteConnection($"Data Source={Path.Combine(dataDir, "quillfray.db")};Pooling=False");
        await db.OpenAsync();
        Assert.Equal("ok", await ScalarAsync(db, "PRAGMA integrity_check"));
        return db;
    }
}

/// <summary>The crash test on PostgreSQL, in a schema of its own.</summary>
[RequiresEnvironmentVariable(PostgresTestSchema.Variable)]
public sealed class PostgresCrashDurabilityTests : CrashDurabilityTests, IDisposable
{
    private readonly Lazy<PostgresTestSchema> _schema = new(() => new PostgresTestSchema());

    public void Dispose()
    {
        if (_schema.IsValueCreated)
        {
            _schema.Value.Dispose();
        }
    }

    protected override IReadOnlyDictionary<string, string> ServerEnvironment(string dataDir) =>
        new Dictionary<string, string> { ["QUILLFRAY_DB"] = _schema.Value.ConnectionString };

    protected override async Task<DbConnection> OpenDatabaseAsync(string dataDir)
    {
        var db = new NpgsqlConnection(_schema.Value.ConnectionString);
        await db.OpenAsync();
        return db;
    }
}

/// <summary>
/// A server process killed (SIGKILL) while players send results: every result it answered is in the database after
/// a restart, with the answer the player got.
/// </summary>
public abstract class CrashDurabilityTests
{
    private const int Players = 16;

    /// <summary>What the server process is started with to use the store under test.</summary>
    protected abstract IReadOnlyDictionary<string, string> ServerEnvironment(string dataDir);

    /// <summary>An open connection to the database the server used, once its integrity is checked where that can be.</summary>
    protected abstract Task<DbConnection> OpenDatabaseAsync(string dataDir);

    [StoreFact]
    public async Task Server_killed_under_load_keeps_every_result_it_answered_and_an_intact_database()
    {
        using var data = new TempDirectory();
        var answered = new ConcurrentBag<AnsweredResult>();
        long[] userIds;
        await using (var server = await ServerProcess.StartAsync(data.Path, ServerEnvironment(data.Path)))
        {
            using var http = new HttpClient { BaseAddress = server.Address };
            var players = await Task.WhenAll(Enumerable.Range(0, Players).Select(i => LoginAsync(http, $"crash-{i}")));
            userIds = players.Select(p => p.UserId).ToArray();
            var load = players.Select(player => PlayUntilFailureAsync(http, player, answered)).ToList();
            await Task.Delay(TimeSpan.FromSeconds(1.5));

            await server.KillAsync();
            await Task.WhenAll(load);
        }

        Assert.True(answered.Count >= Players, $"Only {answered.Count} results were answered before the kill.");
        var servedElo = new Dictionary<long, long>();
        await using (var restarted = await ServerProcess.StartAsync(data.Path, ServerEnvironment(data.Path)))
        {
            using var http = new HttpClient { BaseAddress = restarted.Address };
            for (var i = 0; i < Players; i++)
            {
                var player = await LoginAsync(http, $"crash-{i}");
                servedElo[player.UserId] = player.Elo;
            }
        }

        await using var db = await OpenDatabaseAsync(data.Path);
        foreach (var result in answered)
        {
            var stored = await ScalarAsync(
                db,
                "SELECT my_score || ' ' || enemy_score || ' ' || elo || ' ' || xp || ' ' || xp_progression || ' ' || consecutive_wins " +
                "FROM board_seats WHERE board_id = @b AND user_id = @u AND answered_at IS NOT NULL",
                ("@b", result.BoardId),
                ("@u", result.UserId));
            Assert.Equal(result.Stored, stored);
        }

        // Each player's rating, as served after the restart, is the one its latest recorded result produced.
        foreach (var userId in userIds)
        {
            var latest = await ScalarAsync(db, "SELECT elo FROM board_seats WHERE user_id = @u AND answered_at IS NOT NULL ORDER BY board_id DESC LIMIT 1", ("@u", userId));
            Assert.Equal(servedElo[userId], (long)latest!);
        }
    }

    /// <summary>Plays matches against the bot until a call fails (the server was killed); records every answered result.</summary>
    private static async Task PlayUntilFailureAsync(HttpClient http, LoggedIn player, ConcurrentBag<AnsweredResult> answered)
    {
        // Has no end of its own; only a failed call stops it.
        for (var match = 0; ; match++)
        {
            var board = await CallAsync(http, player.Token, "getBoard", new { opponentid = MatchRules.BotUserId, language = "EN_US", boardtype = 16 });
            if (board is null)
            {
                return;
            }

            // The player's score runs from 5 to 13 against a fixed 8: matches 0 to 2 are lost,
            // match 3 is a draw, matches 4 to 8 are won, then it repeats. Ratings and win streaks
            // thus vary between results.
            var (myScore, enemyScore) = (5 + (match % 9), 8);
            var result = await CallAsync(http, player.Token, "sendMatchResult", new { myscore = myScore, enemyscore = enemyScore });
            if (result is not { } answer)
            {
                return;
            }

            // Added only once the answer has arrived, so the bag holds nothing the server did not
            // confirm. The order and single spaces must match the SELECT that reads the row back.
            answered.Add(new AnsweredResult(
                player.UserId,
                board.Value.GetProperty("id").GetInt64(),
                $"{myScore} {enemyScore} {answer.GetProperty("elo")} {answer.GetProperty("xp")} {answer.GetProperty("xp_progression")} {answer.GetProperty("consecutivewins")}"));
        }
    }

    private static async Task<LoggedIn> LoginAsync(HttpClient http, string deviceId)
    {
        // The hash is computed with the development key, so the server process has to run with
        // that key. Unlike in the playing loop, a failed call throws here, as no login is expected
        // to fail.
        var data = await CallAsync(http, null, "login", new
        {
            deviceid = deviceId,
            hash = LoginHash.Compute(deviceId, ServerSettings.DevelopmentPublicKey),
            platformid = "",
            facebookid = "",
        }) ?? throw new InvalidOperationException($"The login of {deviceId} failed.");
        var elo = data.GetProperty("playerData").GetProperty("userstatistics").GetProperty("elo").GetInt64();
        return new LoggedIn(data.GetProperty("userid").GetInt64(), data.GetProperty("token").GetString()!, elo);
    }

    /// <summary>The data of a success envelope; null when the call failed in any way.</summary>
    private static async Task<JsonElement?> CallAsync(HttpClient http, string? token, string endpoint, object body)
    {
        // A killed server shows up as a refused or broken connection, or as a body cut off in the
        // middle of its JSON. These count as a failed call, just like an envelope whose code is
        // not 200.
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = JsonContent.Create(body) };
            if (token is not null)
            {
                request.Headers.Add("X-Authorization", token);
            }

            using var response = await http.SendAsync(request);
            var envelope = await response.Content.ReadFromJsonAsync<JsonElement>();
            return envelope.GetProperty("code").GetInt32() == 200 ? envelope.GetProperty("data").Clone() : null;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or JsonException)
        {
            return null;
        }
    }

    protected static async Task<object?> ScalarAsync(DbConnection db, string sql, params (string Name, object Value)[] parameters)
    {
        await using var command = db.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }

        return await command.ExecuteScalarAsync();
    }

    private sealed record LoggedIn(long UserId, string Token, long Elo);

    /// <summary>A result the server answered: its board, its player, and "scores and answer" as the database keeps them.</summary>
    private sealed record AnsweredResult(long UserId, long BoardId, string Stored);
}
