namespace Quillfray.Server.Domain;

/// <summary>What a social-network id a player pushes does.</summary>
public enum SocialIdAction
{
    /// <summary>The player holds it already: nothing changes.</summary>
    Keep,

    /// <summary>Nobody holds it: it is linked to the player.</summary>
    Link,

    /// <summary>Another player holds it: that player is offered as the duplicate, and the id is not linked.</summary>
    OfferDuplicate,
}

/// <summary>
/// Duplicate profiles: a social-network id belongs to one player at most. Pushing one that another player holds
/// offers that player as the duplicate; only the offered duplicate can then be restored or discarded.
/// </summary>
public static class DuplicateProfiles
{
    /// <param name="userId">The player pushing the id.</param>
    /// <param name="holderId">The player holding the id now, or null.</param>
    public static SocialIdAction ForSocialId(long userId, long? holderId) => holderId switch
    {
        null => SocialIdAction.Link,
        var holder when holder == userId => SocialIdAction.Keep,
        _ => SocialIdAction.OfferDuplicate,
    };

    /// <summary>Whether <paramref name="duplicateId"/> is the duplicate offered to the player (<paramref name="offeredId"/>).</summary>
    public static bool IsOffered(long? offeredId, long duplicateId) => offeredId == duplicateId;
}
