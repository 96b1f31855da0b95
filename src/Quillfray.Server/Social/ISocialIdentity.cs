namespace Quillfray.Server.Social;

/// <summary>Asks the social network who an access token belongs to, so that a claimed social-network id can be proven.</summary>
public interface ISocialIdentity
{
    /// <summary>The id of the account the token belongs to, or null for an unknown, ended or expired token.</summary>
    Task<string?> FindAccountAsync(string accessToken, CancellationToken cancellationToken);
}

/// <summary>The stand-in served by this server, asked in-process (no HTTP round trip to itself).</summary>
public sealed class StandInSocialIdentity(SocialTokenStore tokens) : ISocialIdentity
{
    public Task<string?> FindAccountAsync(string accessToken, CancellationToken cancellationToken) =>
        Task.FromResult(tokens.Resolve(accessToken));
}

/// <summary>No social network is configured: no token proves anything, so every player stays a guest.</summary>
public sealed class NoSocialIdentity : ISocialIdentity
{
    public Task<string?> FindAccountAsync(string accessToken, CancellationToken cancellationToken) => Task.FromResult<string?>(null);
}
