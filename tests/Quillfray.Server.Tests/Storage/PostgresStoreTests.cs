using System.Security.Cryptography;
using Npgsql;
using Quillfray.Server.Domain;
using Quillfray.Server.Storage;
using Quillfray.Server.Storage.Postgres;

namespace Quillfray.Server.Tests.Storage;

/// <summary>The store contract against PostgreSQL, each test in a schema of its own.</summary>
[RequiresEnvironmentVariable(PostgresTestSchema.Variable)]
public sealed class PostgresStoreTests : StoreContractTests, IDisposable
{
    private readonly List<PostgresTestSchema> _others = [];
    private PostgresTestSchema? _schema;

    protected override Task<IStore> CreateStoreAsync()
    {
        _schema = new PostgresTestSchema();
        return Task.FromResult<IStore>(new PostgresStore(_schema.ConnectionString));
    }

    protected override (Func<ISqlDatabase> OpenDatabase, Func<IStore> OpenStore) CreateEmptyDatabase()
    {
        var schema = new PostgresTestSchema();
        _others.Add(schema);
        return (() => new PostgresDatabase(schema.ConnectionString), () => new PostgresStore(schema.ConnectionString));
    }

    protected override ISqlDatabase OpenStoreDatabase() => new PostgresDatabase(_schema!.ConnectionString);

    [StoreFact]
    public async Task Servers_starting_together_migrate_one_schema_once()
    {
        using var shared = new PostgresTestSchema();
        var stores = Enumerable.Range(0, 4).Select(_ => new PostgresStore(shared.ConnectionString)).ToList();
        try
        {
            await Task.WhenAll(stores.Select(store => store.MigrateAsync()));

            var newest = await Store.GetSchemaVersionAsync();
            Assert.All(await Task.WhenAll(stores.Select(store => store.GetSchemaVersionAsync())), version => Assert.Equal(newest, version));
        }
        finally
        {
            foreach (var store in stores)
            {
                await store.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// Results of many players at once, several of each player on boards each with a life spent, over a link where each
    /// way takes a millisecond: each player's results wait for each other on the player's row instead of failing and
    /// being run again, so none is lost and each one counts (the streaks count every win).
    /// </summary>
    [StoreFact]
    public async Task Concurrent_results_over_a_slow_link_all_commit_and_all_count()
    {
        const int Players = 4;
        const int ResultsEach = 50;
        var lives = new LivesRule(ResultsEach, 1800);
        var at = DateTimeOffset.UnixEpoch.AddYears(57);
        var boards = new List<(long Player, long Board)>();
        for (var i = 0; i < Players; i++)
        {
            var player = (await Store.LoginAsync(TestLogins.Command($"device-{i}", "", new NewSession(RandomNumberGenerator.GetBytes(32), at.AddHours(1)), at))).UserId;
            for (var j = 0; j < ResultsEach; j++)
            {
                var board = await Store.CreateBoardAsync(new NewBoard("ES", 16, (ulong)j, 100, player, MatchRules.BotUserId, at));
                Assert.Equal(SpendLifeStatus.Spent, (await Store.SpendLifeAsync(new SpendLifeCommand(player, at.AddDays(1), at, at, board), lives)).Status);
                boards.Add((player, board));
            }
        }

        var direct = new NpgsqlConnectionStringBuilder(_schema!.ConnectionString);
        await using var proxy = new LatencyProxy(direct.Host!, direct.Port, TimeSpan.FromMilliseconds(1));
        await using var distant = new PostgresStore(new NpgsqlConnectionStringBuilder(direct.ConnectionString) { Host = "127.0.0.1", Port = proxy.Port }.ConnectionString);
        var results = await Task.WhenAll(boards.Select(seat =>
            distant.RecordMatchResultAsync(new MatchResultCommand(seat.Player, 30, 20, at.AddDays(1), at, at, seat.Board), MatchRules.Default)));

        Assert.All(results, result => Assert.Equal(MatchResultStatus.Recorded, result.Status));
        foreach (var player in boards.Select(seat => seat.Player).Distinct())
        {
            Assert.Equal(ResultsEach, (await Store.GetPlayerAsync(player))!.ConsecutiveWins);
        }
    }

    // xUnit disposes a test class after its asynchronous clean-up, so the store is closed by now.
    public void Dispose()
    {
        _schema?.Dispose();
        _others.ForEach(schema => schema.Dispose());
    }
}
