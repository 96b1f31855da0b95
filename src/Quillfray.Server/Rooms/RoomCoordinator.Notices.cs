using Quillfray.Online.Contracts;

namespace Quillfray.Server.Rooms;

/// <summary>Notices for a player rather than a room: sent to each of the player's connections on this node (<see cref="PlayerNotices"/> reaches the other nodes).</summary>
internal sealed partial class RoomCoordinator
{
    /// <summary>Sends <paramref name="notice"/> to every connection of <paramref name="userId"/> here; answers how many there were.</summary>
    public int NotifyFriendlyMatch(long userId, FriendlyMatchNotice notice)
    {
        var sent = 0;
        foreach (var session in _sessions.Values)
        {
            if (session.UserId == userId)
            {
                _ = node.FriendlyMatchRequested(session.ConnectionId, notice);
                sent++;
            }
        }

        return sent;
    }
}
