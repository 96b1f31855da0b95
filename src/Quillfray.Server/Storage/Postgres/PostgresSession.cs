using System.Data;
using System.Data.Common;
using Npgsql;

namespace Quillfray.Server.Storage.Postgres;

/// <summary>
/// One pooled connection as the shared store logic uses it. Every call is one round trip: the statements queued
/// since the last one travel with it in one <see cref="NpgsqlBatch"/>, so no thread waits on the network more
/// often than the work needs. A write's transaction begins in its first round trip and commits in its last (with the
/// statements still queued); a write of queued statements alone is one round trip that PostgreSQL runs as one
/// implicit transaction. <paramref name="cancellationToken"/> is the operation's; the commit does not look at it.
/// </summary>
internal sealed class PostgresSession(NpgsqlConnection connection, bool write, CancellationToken cancellationToken) : ISqlSession
{
    /// <summary>
    /// Read committed: each statement sees what was committed before it ran, and the rules that read before they write
    /// lock the rows they depend on (<see cref="PostgresDatabase.RowLock"/>), so no write has to be run again.
    /// </summary>
    private static readonly SqlStatement _begin = new("BEGIN ISOLATION LEVEL READ COMMITTED", [], null);

    private static readonly SqlStatement _commit = new("COMMIT", [], null);

    private readonly List<SqlStatement> _queued = [];
    private bool _begun;

    public ValueTask<int> ExecuteAsync(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters) =>
        SendAsync([new SqlStatement(sql, parameters.ToArray(), null)], last: false);

    public ValueTask<object?> ScalarAsync(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        var batch = new SqlBatch();
        return ValueOfAsync(batch, batch.Query(sql, r => r.GetValue(0), parameters));
    }

    public ValueTask<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        var batch = new SqlBatch();
        return RowsAsync(batch, batch.Query(sql, map, parameters));
    }

    public ValueTask<T?> QuerySingleAsync<T>(string sql, Func<DbDataReader, T> map, params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        var batch = new SqlBatch();
        return FirstAsync(batch, batch.Query(sql, map, parameters));
    }

    public void Enqueue(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        if (!write)
        {
            throw new InvalidOperationException("A read cannot queue a write.");
        }

        _queued.Add(new SqlStatement(sql, parameters.ToArray(), null));
    }

    public async ValueTask RunAsync(SqlBatch batch) => await SendAsync(batch.Statements, last: false).ConfigureAwait(false);

    public async ValueTask ExecuteScriptAsync(string sql)
    {
        // A script holds several statements, which a batch command cannot: begin the transaction first, then send it whole.
        await SendAsync([], last: false).ConfigureAwait(false);
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Commits the write: the statements still queued and the commit in one round trip (none when nothing was written).</summary>
    public async ValueTask CommitAsync()
    {
        if (_begun || _queued.Count > 0)
        {
            await SendAsync([], last: true).ConfigureAwait(false);
        }
    }

    /// <summary>Ends a failed write's open transaction, so that its connection goes back to the pool clean.</summary>
    public async ValueTask RollbackAsync()
    {
        _queued.Clear();
        if (!_begun || connection.FullState != ConnectionState.Open)
        {
            // Nothing began, or the connection broke and PostgreSQL ended the transaction with it.
            return;
        }

        _begun = false;
        try
        {
            await using var command = new NpgsqlCommand("ROLLBACK", connection);
            await command.ExecuteNonQueryAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (NpgsqlException)
        {
            // The connection broke meanwhile: the same.
        }
    }

    private async ValueTask<object?> ValueOfAsync(SqlBatch batch, SqlRows<object> rows) =>
        await FirstAsync(batch, rows).ConfigureAwait(false) is { } value and not DBNull ? value : null;

    private async ValueTask<List<T>> RowsAsync<T>(SqlBatch batch, SqlRows<T> rows)
    {
        await RunAsync(batch).ConfigureAwait(false);
        return rows.All;
    }

    private async ValueTask<T?> FirstAsync<T>(SqlBatch batch, SqlRows<T> rows)
    {
        await RunAsync(batch).ConfigureAwait(false);
        return rows.First;
    }

    /// <summary>
    /// Sends the queued statements and <paramref name="statements"/> in one round trip and returns the rows the last
    /// of them changed. A write's transaction begins with its first round trip unless that is also its
    /// <paramref name="last"/> one, which commits it, unaffected by the operation's token.
    /// </summary>
    private async ValueTask<int> SendAsync(IReadOnlyList<SqlStatement> statements, bool last)
    {
        await using var batch = new NpgsqlBatch(connection);
        if (write && !_begun && !last)
        {
            batch.BatchCommands.Add(ToCommand(_begin));
            _begun = true;
        }

        foreach (var statement in _queued.Concat(statements))
        {
            batch.BatchCommands.Add(ToCommand(statement));
        }

        _queued.Clear();
        if (last && _begun)
        {
            batch.BatchCommands.Add(ToCommand(_commit));
        }

        if (batch.BatchCommands.Count == 0)
        {
            return 0;
        }

        var token = last ? CancellationToken.None : cancellationToken;
        await using (var reader = await batch.ExecuteReaderAsync(token).ConfigureAwait(false))
        {
            foreach (var onRow in statements.Select(statement => statement.OnRow).OfType<Action<DbDataReader>>())
            {
                while (await reader.ReadAsync(token).ConfigureAwait(false))
                {
                    onRow(reader);
                }

                await reader.NextResultAsync(token).ConfigureAwait(false);
            }
        }

        _begun &= !last;
        return Math.Max(0, batch.BatchCommands[^1].RecordsAffected);
    }

    private static NpgsqlBatchCommand ToCommand(SqlStatement statement)
    {
        var command = new NpgsqlBatchCommand(statement.Sql);
        foreach (var (name, value) in statement.Parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }
}
