namespace Quillfray.Server.Social;

/// <summary>Asks the social network who an access token belongs to, so that a claimed social-network id can be proven.</summary>
public interface ISocialIdentity
{
    /// <summary>The id of the account the token belongs to, or null for an unknown, ended or expired token.</summary>
    Task<string?> FindAccountAsync(string accessToken, CancellationToken cancellationToken);

    /// <summary>The account the token belongs to with its friends' ids, or null for a token that is not accepted.</summary>
    Task<SocialFriends?> FindFriendsAsync(string accessToken, CancellationToken cancellationToken);
}

/// <summary>An account and the ids of its friends, as the social network lists them.</summary>
public sealed record SocialFriends(string AccountId, IReadOnlySet<string> FriendIds);

/// <summary>The stand-in served by this server, asked in-process (no HTTP round trip to itself).</summary>
public sealed class StandInSocialIdentity(SocialTokenStore tokens, SocialDirectory directory) : ISocialIdentity
{
    public Task<string?> FindAccountAsync(string accessToken, CancellationToken cancellationToken) =>
        Task.FromResult(tokens.Resolve(accessToken));

    public Task<SocialFriends?> FindFriendsAsync(string accessToken, CancellationToken cancellationToken) =>
        Task.FromResult(tokens.Resolve(accessToken) is { } id
            ? new SocialFriends(id, directory.FriendsOf(id).Select(friend => friend.Id).ToHashSet(StringComparer.Ordinal))
            : null);
}

/// <summary>No social network is configured: no token proves anything, so every player stays a guest.</summary>
public sealed class NoSocialIdentity : ISocialIdentity
{
    public Task<string?> FindAccountAsync(string accessToken, CancellationToken cancellationToken) => Task.FromResult<string?>(null);

    public Task<SocialFriends?> FindFriendsAsync(string accessToken, CancellationToken cancellationToken) => Task.FromResult<SocialFriends?>(null);
}
