using Quillfray.Backend.Contracts;
using Quillfray.Online.Contracts;
using Quillfray.Server.Api;

namespace Quillfray.Server.Rooms;

/// <summary>Pushes friendly-match requests to the receiver's room-service connections, on whichever node they are.</summary>
internal sealed class RoomFriendlyMatchNotifier(PlayerNotices notices) : IFriendlyMatchNotifier
{
    public void RequestMade(long receiverId, FriendlyMatchResponse request)
    {
        ArgumentNullException.ThrowIfNull(request);
        notices.SendFriendlyMatch(receiverId, new FriendlyMatchNotice(
            request.Id, request.RoomName ?? string.Empty, request.UserName ?? string.Empty, request.ExpiresAt, request.Language ?? string.Empty));
    }
}
