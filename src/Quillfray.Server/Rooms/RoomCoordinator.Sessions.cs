using System.Collections.Concurrent;
using Quillfray.Online.Contracts;
using Quillfray.Server.Storage;

namespace Quillfray.Server.Rooms;

/// <summary>
/// The end of connections whose backend session is over: expired, or replaced by a newer login on the same device
/// (the device speaks with the new token from then on). Worked out from what this server knows, without a store
/// read: each lease's expiry, and the newest session each device started here.
/// </summary>
internal sealed partial class RoomCoordinator
{
    /// <summary>
    /// The answer to a call on a connection whose session is over. It counts as not connected: the connection is
    /// closing, and the client connects again with its current token.
    /// </summary>
    private static readonly RoomReply SessionOver = RoomReply.Refused(
        RoomError.NotConnected, "The session has expired or a newer login replaced it; connect again with the current session.");

    /// <summary>The newest session started on each device, while it lasts.</summary>
    private readonly ConcurrentDictionary<string, NewSession> _newestSessions = new(StringComparer.Ordinal);

    /// <summary>
    /// A login started <paramref name="session"/> on <paramref name="deviceId"/>: the connections of the device's
    /// other sessions end, and any opened with one later ends at once. Answers how many ended.
    /// </summary>
    public int OnSessionStarted(string deviceId, NewSession session)
    {
        _newestSessions[deviceId] = session;
        return EndSessions(open => IsReplaced(open.Lease));
    }

    /// <summary>
    /// Ends the connections whose session has expired, and forgets the newest sessions that have expired too;
    /// answers how many connections ended.
    /// </summary>
    public int EndExpiredSessions()
    {
        var now = clock.GetUtcNow();
        foreach (var newest in _newestSessions)
        {
            if (newest.Value.ExpiresAt <= now)
            {
                _newestSessions.TryRemove(newest);
            }
        }

        return EndSessions(session => session.Lease.IsOver(now));
    }

    /// <summary>Ends a connection opened with a session that a newer one of its device has already replaced.</summary>
    private void EndIfReplaced(SessionLease lease)
    {
        if (IsReplaced(lease))
        {
            lease.End();
        }
    }

    /// <summary>Ends every room connection (the server is stopping); answers how many ended.</summary>
    public int EndAllSessions() => EndSessions(_ => true);

    private bool IsReplaced(SessionLease lease) =>
        _newestSessions.TryGetValue(lease.DeviceId, out var newest) && !lease.IsOf(newest.TokenHash);

    private int EndSessions(Func<RoomSession, bool> isOver)
    {
        var ended = 0;
        foreach (var session in _sessions.Values)
        {
            if (isOver(session))
            {
                session.Lease.End();
                ended++;
            }
        }

        return ended;
    }
}
