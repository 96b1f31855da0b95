using Quillfray.Backend.Contracts;

namespace Quillfray.Server.Api;

/// <summary>
/// Tells a player at once of a friendly-match request made for them, over the realtime connection when they have
/// one here; the status poll still brings it to a player this cannot reach.
/// </summary>
public interface IFriendlyMatchNotifier
{
    void RequestMade(long receiverId, FriendlyMatchResponse request);
}
