using System.Data.Common;

namespace Quillfray.Server.Storage;

/// <summary>
/// One open connection as the store's SQL sees it: parameterised statements only (parameters are named "@x" in the
/// SQL text). Used by one operation at a time. The calls are asynchronous so that a database reached over the
/// network (PostgreSQL) holds no thread while it waits; the embedded one (SQLite) completes them at once. On
/// PostgreSQL every call is a round trip, so an operation queues the writes it need not wait for
/// (<see cref="Enqueue"/>) and sends its reads together (<see cref="RunAsync"/>).
/// </summary>
public interface ISqlSession
{
    /// <summary>Runs a statement and returns the number of rows changed.</summary>
    ValueTask<int> ExecuteAsync(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters);

    /// <summary>The first column of the first row, or null when there is no row or it is NULL.</summary>
    ValueTask<object?> ScalarAsync(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters);

    /// <summary>Maps every row with <paramref name="map"/>.</summary>
    ValueTask<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params ReadOnlySpan<(string Name, object? Value)> parameters);

    /// <summary>Maps the first row, or returns the default when there is none.</summary>
    ValueTask<T?> QuerySingleAsync<T>(string sql, Func<DbDataReader, T> map, params ReadOnlySpan<(string Name, object? Value)> parameters);

    /// <summary>
    /// Queues a statement of a write whose row count the work does not need. It runs in order, before whatever the
    /// session runs next or at the latest with the commit; on PostgreSQL it travels in that same round trip.
    /// </summary>
    void Enqueue(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters);

    /// <summary>Runs the queries of <paramref name="batch"/> (after any queued statement), on PostgreSQL in one round trip.</summary>
    ValueTask RunAsync(SqlBatch batch);

    /// <summary>Runs a script of several statements (migrations).</summary>
    ValueTask ExecuteScriptAsync(string sql);
}
