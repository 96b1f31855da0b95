using Npgsql;

namespace Quillfray.Server.Rooms;

/// <summary>
/// Deletes the records of rooms gone stale from a cluster's grain storage on PostgreSQL. A room's record is written
/// whenever its seats change, and a room recovered from it wakes only when someone calls it, so a room whose players
/// never came back would keep its record for ever. Past <see cref="KeptFor"/> (the longest player time-to-live and a
/// day) no seat of it can be taken back. Only this cluster's records (its service id) go, at most
/// <see cref="MaxPerPass"/> a pass, oldest first.
/// </summary>
public sealed class StaleRoomRecords(string connectionString, string serviceId)
{
    /// <summary>How long a record outlives its last write.</summary>
    public static TimeSpan KeptFor { get; } = TimeSpan.FromMilliseconds(RoomLimits.MaxPlayerTtlMs) + TimeSpan.FromDays(1);

    public const int MaxPerPass = 1000;

    /// <summary>Deletes up to <paramref name="limit"/> records last written before <paramref name="now"/> less <see cref="KeptFor"/>; answers how many.</summary>
    public async Task<int> PurgeAsync(DateTimeOffset now, CancellationToken cancellationToken, int limit = MaxPerPass)
    {
        // A record written again between the choice and the delete has a new row version, which the outer check skips.
        const string Sql = """
            DELETE FROM OrleansStorage WHERE ModifiedOn < $2 AND ctid IN (
                SELECT ctid FROM OrleansStorage WHERE ServiceId = $1 AND ModifiedOn < $2 ORDER BY ModifiedOn LIMIT $3)
            """;
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        await using var command = new NpgsqlCommand(Sql, connection)
        {
            Parameters = { new() { Value = serviceId }, new() { Value = (now - KeptFor).UtcDateTime }, new() { Value = limit } },
        };
        return await command.ExecuteNonQueryAsync(cancellationToken);
    }
}
