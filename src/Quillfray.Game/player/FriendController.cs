using Quillfray.Game.Backend.Models;

namespace Quillfray.Game.Player;

/// <summary>
/// The player's friend requests as the status poll reports them. For now it keeps the open sent and received
/// requests; friends' activity and request updates are taken when the friends screens come.
/// </summary>
public sealed class FriendController
{
    /// <summary>Open requests this player sent.</summary>
    public List<FriendRequest> requestSentPending { get; } = [];

    /// <summary>Open requests this player received.</summary>
    public List<FriendRequest> requestReceivedPending { get; } = [];

    /// <summary>Clears the request lists before a status answer is taken.</summary>
    public void InitializeRequests()
    {
        requestSentPending.Clear();
        requestReceivedPending.Clear();
    }

    /// <summary>Takes the open requests this player sent.</summary>
    public void CheckForSentFriendRequestPending(IEnumerable<FriendRequest> requests) => requestSentPending.AddRange(requests);

    /// <summary>Takes the open requests this player received.</summary>
    public void CheckForReceivedFriendRequestPending(IEnumerable<FriendRequest> requests) => requestReceivedPending.AddRange(requests);

    /// <summary>Sent requests whose state changed: taken by the friends screens.</summary>
    public void CheckForRequestSentUpdated(IEnumerable<FriendRequest> requests)
    {
    }

    /// <summary>Friends' last activity: taken by the friends screens.</summary>
    public void CheckOnlineFriends(IEnumerable<OnlineFriends> friends)
    {
    }
}
