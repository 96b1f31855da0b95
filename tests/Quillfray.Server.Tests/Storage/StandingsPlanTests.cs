using Quillfray.Server.Domain;
using Quillfray.Server.Storage;
using Quillfray.Server.Storage.Postgres;
using Quillfray.Server.Storage.Sqlite;

namespace Quillfray.Server.Tests.Storage;

/// <summary>
/// The leaderboard and history reads on a million generated players with a few results each for some of them, as
/// each database plans them: every one goes through its index, none reads the whole table or sorts it.
/// </summary>
public abstract class StandingsPlanTests : IAsyncLifetime
{
    protected const int Players = 1_000_000;

    /// <summary>Answered results, one board each, spread over the first thousandth of the players.</summary>
    protected const int Results = 200_000;

    /// <summary>Fills boards and answered seats in SQL both databases take (the sequence of numbers is theirs).</summary>
    protected static async Task AddResultsAsync(ISqlSession s, string numbers)
    {
        await s.ExecuteAsync(
            $"INSERT INTO boards (id, language, size, seed, max_score, player_id, opponent_id, created_at) SELECT i, 'ES', 4, i, 100, 2 + (i % 1000), 1, i FROM {numbers}",
            ("@count", (long)Results));
        await s.ExecuteAsync(
            "INSERT INTO board_seats (board_id, user_id, opponent_id, created_at, my_score, enemy_score, elo, xp, xp_progression, consecutive_wins, answered_at) " +
            $"SELECT i, 2 + (i % 1000), 1, i, 10, 5, 1000, 1, 0, 0, i FROM {numbers}",
            ("@count", (long)Results));
    }

    private ISqlDatabase? _db;

    protected ISqlDatabase Db => _db ?? throw new InvalidOperationException("The database is not open.");

    /// <summary>A migrated store's database holding <see cref="Players"/> players of spread ratings, with fresh planner statistics.</summary>
    protected abstract Task<ISqlDatabase> OpenFilledAsync();

    /// <summary>The plan of <paramref name="sql"/> as text.</summary>
    protected abstract Task<string> PlanAsync(string sql, params (string Name, object? Value)[] parameters);

    /// <summary>The words that mark a read of the whole table or a sort of it in this database's plans.</summary>
    protected abstract IReadOnlyList<string> FullReadMarks { get; }

    public async Task InitializeAsync() => _db = await OpenFilledAsync();

    public async Task DisposeAsync()
    {
        if (_db is not null)
        {
            await _db.DisposeAsync();
        }
    }

    /// <summary>Each read, its parameters, and the index it must go through.</summary>
    private static readonly (string Sql, (string Name, object? Value)[] Parameters, string Index)[] Reads =
    [
        (SqlStandingsStore.TopPlayersSql, [("@bot", MatchRules.BotUserId), ("@take", 100)], "users_rating"),
        (SqlStandingsStore.PlayersAboveSql, [("@e", 2900), ("@bot", MatchRules.BotUserId)], "users_rating"),
        (SqlStandingsStore.HistorySql, [("@u", 502L), ("@bot", MatchRules.BotUserId), ("@take", 21), ("@skip", 0)], "board_seats_answered"),
    ];

    // One test fills the database once: a million rows take seconds to write.
    [StoreFact]
    public async Task The_top_list_a_rank_and_a_history_page_each_read_through_their_index()
    {
        foreach (var (sql, parameters, index) in Reads)
        {
            AssertUsesIndex(await PlanAsync(sql, parameters), index);
        }
    }

    private void AssertUsesIndex(string plan, string index)
    {
        Assert.Contains(index, plan, StringComparison.Ordinal);
        Assert.All(FullReadMarks, mark => Assert.DoesNotContain(mark, plan, StringComparison.OrdinalIgnoreCase));
    }

    protected static async Task MigrateAsync(IStore store)
    {
        await store.MigrateAsync();
        await store.DisposeAsync();
    }
}

public sealed class SqliteStandingsPlanTests : StandingsPlanTests, IDisposable
{
    private readonly TempDirectory _directory = new();

    protected override IReadOnlyList<string> FullReadMarks { get; } = ["SCAN u\n", "SCAN users\n", "SCAN s\n", "TEMP B-TREE"];

    protected override async Task<ISqlDatabase> OpenFilledAsync()
    {
        var path = Path.Combine(_directory.Path, "standings.db");
        await MigrateAsync(new SqliteStore(path));
        var db = new SqliteDatabase(path, SqliteStore.DefaultBusyTimeout);
        await db.WriteAsync(async s =>
        {
            await s.ExecuteScriptAsync($"CREATE TEMP TABLE n AS WITH RECURSIVE c(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM c WHERE i < {Results}) SELECT i FROM c");
            await s.ExecuteAsync(
                "WITH RECURSIVE n(i) AS (SELECT 2 UNION ALL SELECT i + 1 FROM n WHERE i < @count) " +
                "INSERT INTO users (id, beuid, created_at, elo, xp, xp_progression, gold, plasm, gems, lives, lives_anchor) " +
                "SELECT i, 'b' || i, 0, (i * 7919) % 3000, 1, 0, 0, 0, 0, 5, 0 FROM n",
                ("@count", Players + 1));
            await AddResultsAsync(s, "n");
            await s.ExecuteScriptAsync("ANALYZE");
            return true;
        });
        return db;
    }

    protected override Task<string> PlanAsync(string sql, params (string Name, object? Value)[] parameters) =>
        Db.ReadAsync(async s => string.Concat((await s.QueryAsync("EXPLAIN QUERY PLAN " + sql, r => r.GetString(3) + "\n", parameters)).Select(line => line)));

    public void Dispose() => _directory.Dispose();
}

[RequiresEnvironmentVariable(PostgresTestSchema.Variable)]
public sealed class PostgresStandingsPlanTests : StandingsPlanTests, IDisposable
{
    private PostgresTestSchema? _schema;

    protected override IReadOnlyList<string> FullReadMarks { get; } = ["Seq Scan", "Sort"];

    protected override async Task<ISqlDatabase> OpenFilledAsync()
    {
        _schema = new PostgresTestSchema();
        await MigrateAsync(new PostgresStore(_schema.ConnectionString));
        var db = new PostgresDatabase(_schema.ConnectionString);
        await db.WriteAsync(async s =>
        {
            await s.ExecuteAsync(
                "INSERT INTO users (id, beuid, created_at, elo, xp, xp_progression, gold, plasm, gems, lives, lives_anchor) " +
                "SELECT i, 'b' || i, 0, (i * 7919) % 3000, 1, 0, 0, 0, 0, 5, 0 FROM generate_series(2, @count) AS i",
                ("@count", (long)Players + 1));
            await AddResultsAsync(s, "generate_series(1, @count) AS i");
            return true;
        });
        // VACUUM cannot run inside the store's transactions; it also sets the visibility map an index-only count reads.
        await using var connection = new Npgsql.NpgsqlConnection(_schema.ConnectionString);
        await connection.OpenAsync();
        await using var vacuum = new Npgsql.NpgsqlCommand("VACUUM ANALYZE users; ANALYZE board_seats", connection);
        await vacuum.ExecuteNonQueryAsync();
        return db;
    }

    protected override Task<string> PlanAsync(string sql, params (string Name, object? Value)[] parameters) =>
        Db.ReadAsync(async s => string.Join('\n', await s.QueryAsync("EXPLAIN " + sql, r => r.GetString(0), parameters)));

    public void Dispose() => _schema?.Dispose();
}
