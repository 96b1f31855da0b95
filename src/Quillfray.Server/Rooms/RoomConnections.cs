using System.Collections.Concurrent;

namespace Quillfray.Server.Rooms;

/// <summary>
/// The hub connections open on this server: at most <paramref name="maxConnections"/> (the server's connection limit,
/// which a hub connection counts against whatever its transport; long polling holds no socket between its polls), and
/// no more per account than <see cref="IAccountLimits"/> allows, the account's oldest closed first.
/// </summary>
internal sealed class RoomConnections(IAccountLimits accounts, int maxConnections)
{
    private readonly ConcurrentDictionary<string, long> _open = new(StringComparer.Ordinal);
    private int _count;

    /// <summary>
    /// Counts a new connection of <paramref name="userId"/> that <paramref name="close"/> ends; false (and nothing
    /// counted) when the server holds its limit already. The account's connections past its limit are closed.
    /// </summary>
    public async ValueTask<bool> TryOpenAsync(string connectionId, long userId, Action close)
    {
        if (Interlocked.Increment(ref _count) > maxConnections)
        {
            Interlocked.Decrement(ref _count);
            return false;
        }

        _open[connectionId] = userId;
        try
        {
            await accounts.OpenAsync(userId, connectionId, close);
        }
        catch
        {
            Close(connectionId); // the account's limits could not be reached: the connection is refused
            throw;
        }

        return true;
    }

    /// <summary>A connection has gone: it no longer counts.</summary>
    public void Close(string connectionId)
    {
        if (_open.TryRemove(connectionId, out var userId))
        {
            Interlocked.Decrement(ref _count);
            accounts.Close(userId, connectionId);
        }
    }
}
