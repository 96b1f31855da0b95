/*
 * Checks on a real PostgreSQL schema which grain-storage rows StaleRoomRecords deletes and in what
 * order. Each test gets its own migrated schema; rows are inserted with chosen ages by
 * RecordAsync, purged directly or through StorePurgeService, and the surviving room numbers are
 * read back by RemainingAsync. All ages are reckoned from the fixed Now, so the outcome does not
 * depend on the clock.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Quillfray.Server.Configuration;
using Quillfray.Server.Hosting;
using Quillfray.Server.Rooms;
using Quillfray.Server.Storage.Postgres;

namespace Quillfray.Server.Tests.Storage;

/// <summary>The periodic purge deletes the grain-storage records of a cluster's stale rooms on PostgreSQL, a bounded batch a pass.</summary>
[RequiresEnvironmentVariable(PostgresTestSchema.Variable)]
public sealed class StaleRoomRecordsTests : IAsyncLifetime
{
    private const string Cluster = "quillfray-rooms";

    private static readonly DateTimeOffset Now = new(2026, 3, 1, 10, 0, 0, TimeSpan.Zero);

    private readonly PostgresTestSchema _schema = new();
    private PostgresStore _store = null!;

    public async Task InitializeAsync()
    {
        // Migrating creates the tables in the new schema, among them the OrleansStorage table that
        // RecordAsync fills.
        _store = new PostgresStore(_schema.ConnectionString);
        await _store.MigrateAsync();
    }

    public async Task DisposeAsync()
    {
        // The store is closed before the schema is dropped, since the drop removes the tables it
        // works on.
        await _store.DisposeAsync();
        _schema.Dispose();
    }

    [StoreFact]
    public async Task Records_older_than_the_longest_time_to_live_and_a_day_go_a_batch_a_pass_and_only_this_clusters()
    {
        // One minute past the limit. Rooms 1, 2 and 3 are then past it by 1 minute, 1 h 1 min and
        // 2 h 1 min, while room 4 is a minute short of it.
        var stale = Now - StaleRoomRecords.KeptFor - TimeSpan.FromMinutes(1);
        await RecordAsync(1, Cluster, stale);
        await RecordAsync(2, Cluster, stale - TimeSpan.FromHours(1));
        await RecordAsync(3, Cluster, stale - TimeSpan.FromHours(2));
        await RecordAsync(4, Cluster, Now - StaleRoomRecords.KeptFor + TimeSpan.FromMinutes(1)); // a player could still come back
        await RecordAsync(5, "another-cluster", stale);
        var records = new StaleRoomRecords(_schema.ConnectionString, Cluster);

        // With three stale rows and a limit of 2, rooms 3 and 2 go and room 1 has to wait for the
        // next pass.
        Assert.Equal(2, await records.PurgeAsync(Now, CancellationToken.None, limit: 2));
        Assert.Equal([1, 4, 5], await RemainingAsync()); // the oldest first
        // The second pass goes through the service, which shows that it calls the record purge
        // too; it takes room 1 and leaves the recent row and the other cluster's row.
        await Purge(records).PurgeOnceAsync(CancellationToken.None);
        Assert.Equal([4, 5], await RemainingAsync());
    }

    /// <summary>
    /// The manual clock stands at the same Now as the direct call, so both passes judge a row's age
    /// alike.
    /// </summary>
    private StorePurgeService Purge(StaleRoomRecords records) =>
        new(_store, new ServerSettings(), new ManualTimeProvider(Now), NullLogger<StorePurgeService>.Instance, records);

    /// <summary>A row as the grain storage writes one (only the columns the purge reads matter).</summary>
    private async Task RecordAsync(long room, string serviceId, DateTimeOffset modifiedOn)
    {
        await using var connection = new NpgsqlConnection(_schema.ConnectionString);
        await connection.OpenAsync();
        // The parameters have no names and are matched by position, so their order must follow $1
        // to $3.
        await using var command = new NpgsqlCommand(
            "INSERT INTO OrleansStorage (GrainIdHash, GrainIdN0, GrainIdN1, GrainTypeHash, GrainTypeString, ServiceId, PayloadBinary, ModifiedOn, Version) " +
            "VALUES (0, $1, 0, 0, 'room', $2, '\\x00', $3, 1)", connection)
        {
            Parameters = { new() { Value = room }, new() { Value = serviceId }, new() { Value = modifiedOn.UtcDateTime } },
        };
        await command.ExecuteNonQueryAsync();
    }

    private async Task<List<long>> RemainingAsync()
    {
        await using var connection = new NpgsqlConnection(_schema.ConnectionString);
        await connection.OpenAsync();
        // The order makes the list comparable with a literal one, as SQL promises none by itself.
        await using var command = new NpgsqlCommand("SELECT GrainIdN0 FROM OrleansStorage ORDER BY GrainIdN0", connection);
        await using var reader = await command.ExecuteReaderAsync();
        var rooms = new List<long>();
        while (await reader.ReadAsync())
        {
            rooms.Add(reader.GetInt64(0));
        }

        return rooms;
    }
}
