using Quillfray.Server.Social;

namespace Quillfray.Server.Api;

/// <summary>
/// Decides whether a request's social-network id is the caller's: only when the access token sent with it belongs
/// to that id. A claim without such proof is treated as no claim at all, so an answer never tells whether the
/// claimed id belongs to some player.
/// </summary>
public sealed class SocialProof(ISocialIdentity identity)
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
}
