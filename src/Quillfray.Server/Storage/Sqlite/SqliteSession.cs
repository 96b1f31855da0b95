using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Quillfray.Server.Storage.Sqlite;

/// <summary>
/// One open connection with its prepared commands, reused across operations (SQL text is the cache key, so
/// statements are compiled once per connection). Only ever used by one operation at a time. SQLite runs in-process,
/// so every call completes before it returns (the writer thread relies on that).
/// </summary>
internal sealed class SqliteSession : ISqlSession, IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

    /// <param name="connectionString">The database to open.</param>
    /// <param name="writer">A writer syncs every commit; a reader is read-only.</param>
    /// <param name="busyTimeout">How long a statement waits for a lock another connection holds.</param>
    public SqliteSession(string connectionString, bool writer, TimeSpan busyTimeout)
    {
        _connection = new SqliteConnection(connectionString);
        try
        {
            _connection.Open();
            Execute($"PRAGMA busy_timeout = {(long)busyTimeout.TotalMilliseconds}");
            Execute("PRAGMA foreign_keys = ON");
            Execute(writer ? "PRAGMA synchronous = FULL" : "PRAGMA query_only = ON");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Runs a statement and returns the number of rows changed.</summary>
    public int Execute(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters) =>
        Prepare(sql, parameters).ExecuteNonQuery();

    public ValueTask<int> ExecuteAsync(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters) =>
        ValueTask.FromResult(Execute(sql, parameters));

    public ValueTask<object?> ScalarAsync(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        var value = Prepare(sql, parameters).ExecuteScalar();
        return ValueTask.FromResult(value is DBNull ? null : value);
    }

    public ValueTask<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        using var reader = Prepare(sql, parameters).ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
        {
            rows.Add(map(reader));
        }

        return ValueTask.FromResult(rows);
    }

    public ValueTask<T?> QuerySingleAsync<T>(string sql, Func<DbDataReader, T> map, params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        using var reader = Prepare(sql, parameters).ExecuteReader();
        return ValueTask.FromResult(reader.Read() ? map(reader) : default);
    }

    /// <summary>Runs the statement at once: SQLite is in-process, so there is no round trip to save.</summary>
    public void Enqueue(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters) => Execute(sql, parameters);

    public ValueTask RunAsync(SqlBatch batch)
    {
        foreach (var statement in batch.Statements)
        {
            using var reader = Prepare(statement.Sql, statement.Parameters).ExecuteReader();
            while (reader.Read())
            {
                statement.OnRow?.Invoke(reader);
            }
        }

        return ValueTask.CompletedTask;
    }

    /// <summary>Runs a script of several statements without caching it (migrations).</summary>
    public ValueTask ExecuteScriptAsync(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
        return ValueTask.CompletedTask;
    }

    public void Dispose()
    {
        foreach (var command in _commands.Values)
        {
            command.Dispose();
        }

        _connection.Dispose();
    }

    private SqliteCommand Prepare(string sql, ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = _connection.CreateCommand();
            command.CommandText = sql;
            _commands.Add(sql, command);
        }

        command.Parameters.Clear();
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }
}
