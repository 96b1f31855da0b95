/*
 * Copies stored records into the contract types sent to clients, keeping no state and reading no
 * store. Each numeric id goes through ToWire, so one id beyond 32 bits makes the whole conversion
 * throw.
 */
using Quillfray.Backend.Contracts;
using Quillfray.Server.Domain;
using Quillfray.Server.Storage;

namespace Quillfray.Server.Api;

/// <summary>Conversions between stored records and the wire's 32-bit ids and cards.</summary>
public static class WireIds
{
    /// <summary>
    /// The checked cast throws OverflowException rather than wrap: 2147483648 would otherwise go
    /// out as -2147483648.
    /// </summary>
    public static int ToWire(long id) => checked((int)id);

    /// <summary>
    /// Sends the social-network id unconditionally, unlike ToRequest, which holds it back until the
    /// request is accepted.
    /// </summary>
    public static PlayerFriend ToFriend(FriendRecord friend) => new()
    {
        Id = ToWire(friend.Id),
        UserName = friend.Username,
        SocialId = friend.FacebookId,
        Elo = friend.Elo,
        Xp = friend.Xp,
    };

    /// <summary>A request card; the other player's social-network id only once the two are friends.</summary>
    public static FriendRequest ToRequest(FriendRequestView request) => new()
    {
        Id = ToWire(request.Id),
        UserId = ToWire(request.Other.Id),
        UserName = request.Other.Username,
        SocialId = request.Status == FriendRequestStatus.Accepted ? request.Other.FacebookId : string.Empty,
        Elo = request.Other.Elo,
        Xp = request.Other.Xp,
        Status = (int)request.Status,
    };

    /// <summary>
    /// UtcDateTime keeps the instant but drops the offset: 14:00 +02:00 goes out as 12:00 UTC.
    /// </summary>
    public static FriendlyMatchResponse ToFriendlyMatch(FriendlyMatchRecord match) => new()
    {
        Id = ToWire(match.Id),
        RoomName = match.RoomName,
        UserName = match.SenderName,
        ExpiresAt = match.ExpiresAt.UtcDateTime,
        Language = match.Language,
    };

    /// <summary>
    /// A null record gives null; the level is computed from Xp on each call.
    /// </summary>
    public static DuplicatedProfile? ToDuplicate(DuplicateRecord? duplicate) => duplicate is null
        ? null
        : new DuplicatedProfile
        {
            Id = ToWire(duplicate.Id),
            UserName = duplicate.Username,
            Elo = duplicate.Elo,
            Level = MatchRules.LevelOf(duplicate.Xp),
            CreatedAt = duplicate.CreatedAt.UtcDateTime,
        };
}
