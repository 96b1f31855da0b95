using Quillfray.Server.Social;

namespace Quillfray.Server.Api;

/// <summary>
/// Decides whether a request's social-network id is the caller's: only when the access token sent with it belongs
/// to that id. A claim without such proof is treated as no claim at all, so an answer never tells whether the
/// claimed id belongs to some player. The token that proved a player's id is remembered, so that the player's
/// social-network friends can be asked of the social network rather than taken from the client.
/// </summary>
public sealed class SocialProof(ISocialIdentity identity, IProvenSocialTokens proven)
{
    /// <summary>The longest access token read (real providers issue a few hundred characters).</summary>
    public const int MaxTokenLength = 4096;

    /// <summary>The claimed id when the token proves it, otherwise null.</summary>
    public async Task<string?> ProvenIdAsync(string? claimedId, string? accessToken, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(claimedId) || string.IsNullOrWhiteSpace(accessToken))
        {
            return null;
        }

        var owner = await identity.FindAccountAsync(accessToken.Trim(), cancellationToken);
        return string.Equals(owner, claimedId, StringComparison.Ordinal) ? claimedId : null;
    }

    /// <summary>Remembers the token that proved <paramref name="socialId"/> (from <see cref="ProvenIdAsync"/>) for the player.</summary>
    public Task RememberAsync(long userId, string socialId, string accessToken) => proven.RememberAsync(userId, socialId, accessToken.Trim());

    /// <summary>The device of <paramref name="fromUserId"/> now plays as <paramref name="toUserId"/>, which holds the id it proved.</summary>
    public Task MovedAsync(long fromUserId, long toUserId) => proven.MoveAsync(fromUserId, toUserId);

    /// <summary>
    /// The ids the social network lists as friends of the player's linked account <paramref name="linkedId"/>, asked
    /// with the token that proved it; null when no such token is remembered or the social network does not accept it.
    /// </summary>
    public async Task<IReadOnlySet<string>?> FriendIdsAsync(long userId, string linkedId, CancellationToken cancellationToken)
    {
        if (await proven.FindAsync(userId, linkedId) is not { } token)
        {
            return null;
        }

        var friends = await identity.FindFriendsAsync(token, cancellationToken);
        return friends is not null && friends.AccountId == linkedId ? friends.FriendIds : null;
    }
}
