using Quillfray.Online.Contracts;

namespace Quillfray.Server.Rooms.Grains;

/// <summary>
/// One server node's end of the notices for a player rather than a room (a grain observer): each goes to the
/// player's room-service connections on that node, if it holds any.
/// </summary>
internal interface IPlayerNotices : IGrainObserver
{
    Task FriendlyMatchRequested(long userId, FriendlyMatchNotice notice);
}

/// <summary>A server node of the cluster as <see cref="IRoomNodesGrain"/> lists it: its id and its player notices.</summary>
[GenerateSerializer, Immutable]
internal sealed record NoticeNode([property: Id(0)] string Id, [property: Id(1)] IPlayerNotices Notices);
