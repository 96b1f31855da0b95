namespace Quillfray.Server.Storage;

/// <summary>Shorthands for the store's work on a session.</summary>
internal static class SqlSessionExtensions
{
    /// <summary>
    /// Queues the last statement of a write and ends its work: the statement travels with the commit, so a write of
    /// queued statements alone is one round trip.
    /// </summary>
    public static ValueTask<bool> EnqueueLast(this ISqlSession session, string sql, params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        session.Enqueue(sql, parameters);
        return ValueTask.FromResult(true);
    }
}
