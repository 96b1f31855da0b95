using System.Data.Common;

namespace Quillfray.Server.Storage;

/// <summary>
/// One statement with its parameters. <see cref="OnRow"/> takes each row the statement returns; a statement without
/// it must return no rows (an INSERT, UPDATE or DELETE without RETURNING).
/// </summary>
public sealed record SqlStatement(string Sql, (string Name, object? Value)[] Parameters, Action<DbDataReader>? OnRow);

/// <summary>
/// Queries sent together (<see cref="ISqlSession.RunAsync"/>): on PostgreSQL in one round trip, on SQLite one
/// after another. Add the queries, run the batch, then read each query's rows. The queries run, and their rows are
/// read, in the order they were added, so a query's row map may use the rows of the queries before it.
/// </summary>
public sealed class SqlBatch
{
    private readonly List<SqlStatement> _statements = [];

    public IReadOnlyList<SqlStatement> Statements => _statements;

    /// <summary>Adds a query whose rows <paramref name="map"/> reads; they are there once the batch has run.</summary>
    public SqlRows<T> Query<T>(string sql, Func<DbDataReader, T> map, params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        var rows = new SqlRows<T>(map);
        _statements.Add(new SqlStatement(sql, parameters.ToArray(), rows.Add));
        return rows;
    }
}

/// <summary>The rows of one query of a <see cref="SqlBatch"/>.</summary>
public sealed class SqlRows<T>(Func<DbDataReader, T> map)
{
    public List<T> All { get; } = [];

    /// <summary>The first row, or the default when there is none.</summary>
    public T? First => All.Count > 0 ? All[0] : default;

    internal void Add(DbDataReader reader) => All.Add(map(reader));
}
