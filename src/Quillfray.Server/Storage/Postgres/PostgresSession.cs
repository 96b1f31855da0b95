/*
 * Runs the store's SQL on one open Npgsql connection, inside the given transaction when there is
 * one. The public methods take their parameters as a span, which cannot live across an await, so
 * each builds its command synchronously in Prepare and passes it to a private async overload that
 * runs and disposes it. The connection and the transaction stay the caller's: nothing here opens,
 * commits or closes them.
 */
using System.Data.Common;
using Npgsql;

namespace Quillfray.Server.Storage.Postgres;

/// <summary>
/// One pooled connection (and its transaction, for a write) as the shared store logic uses it. Every call is
/// asynchronous, so no thread waits on the network; <paramref name="cancellationToken"/> is the operation's.
/// </summary>
internal sealed class PostgresSession(NpgsqlConnection connection, NpgsqlTransaction? transaction, CancellationToken cancellationToken) : ISqlSession
{
    public ValueTask<int> ExecuteAsync(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters) =>
        ExecuteAsync(Prepare(sql, parameters));

    public ValueTask<object?> ScalarAsync(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters) =>
        ScalarAsync(Prepare(sql, parameters));

    public ValueTask<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params ReadOnlySpan<(string Name, object? Value)> parameters) =>
        QueryAsync(Prepare(sql, parameters), map);

    public ValueTask<T?> QuerySingleAsync<T>(string sql, Func<DbDataReader, T> map, params ReadOnlySpan<(string Name, object? Value)> parameters) =>
        QuerySingleAsync(Prepare(sql, parameters), map);

    /// <summary>
    /// Sends the text without parameters, so a migration script may hold several statements; they
    /// share the session's transaction and roll back with it.
    /// </summary>
    public async ValueTask ExecuteScriptAsync(string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection, transaction);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    private async ValueTask<int> ExecuteAsync(NpgsqlCommand command)
    {
        await using (command.ConfigureAwait(false))
        {
            return await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    private async ValueTask<object?> ScalarAsync(NpgsqlCommand command)
    {
        await using (command.ConfigureAwait(false))
        {
            var value = await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
            // SQL NULL arrives as DBNull and a missing row as null; both become null, so callers
            // can write "is null" or "as long?" but cannot tell the two apart.
            return value is DBNull ? null : value;
        }
    }

    private async ValueTask<List<T>> QueryAsync<T>(NpgsqlCommand command, Func<DbDataReader, T> map)
    {
        await using (command.ConfigureAwait(false))
        {
            var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            await using (reader.ConfigureAwait(false))
            {
                var rows = new List<T>();
                while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                {
                    // The reader moves on after this call, so map has to copy out the values it
                    // needs.
                    rows.Add(map(reader));
                }

                return rows;
            }
        }
    }

    private async ValueTask<T?> QuerySingleAsync<T>(NpgsqlCommand command, Func<DbDataReader, T> map)
    {
        await using (command.ConfigureAwait(false))
        {
            var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            await using (reader.ConfigureAwait(false))
            {
                // Further rows are ignored. Without a row the result is default(T): null for a
                // reference type, a zeroed value for a struct or tuple.
                return await reader.ReadAsync(cancellationToken).ConfigureAwait(false) ? map(reader) : default;
            }
        }
    }

    private NpgsqlCommand Prepare(string sql, ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        var command = new NpgsqlCommand(sql, connection, transaction);
        foreach (var (name, value) in parameters)
        {
            // A null value has to be sent as DBNull to mean SQL NULL.
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }
}
