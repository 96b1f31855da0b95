using Quillfray.Server.Configuration;

namespace Quillfray.Server.Api;

/// <summary>
/// The access token that last proved each player's social-network id, kept in memory only (never stored or
/// logged) for as long as a session lasts, so that the server can ask the social network for that player's friends.
/// At most <see cref="ServerSettings.ProvenSocialTokensKept"/> players are remembered; past it the oldest is forgotten
/// (that player logs in with the social network again to claim friends). This process's own: a cluster's nodes
/// share theirs (<see cref="ClusterProvenSocialTokens"/>).
/// </summary>
public sealed class ProvenSocialTokens(ServerSettings settings, TimeProvider clock) : IProvenSocialTokens
{
    private readonly Dictionary<long, Proof> _proofs = [];
    private readonly Lock _lock = new();

    public Task RememberAsync(long userId, string socialId, string accessToken)
    {
        var now = clock.GetUtcNow();
        lock (_lock)
        {
            if (!_proofs.ContainsKey(userId) && _proofs.Count >= settings.ProvenSocialTokensKept)
            {
                _proofs.Remove(_proofs.MinBy(proof => proof.Value.ExpiresAt).Key);
            }

            _proofs[userId] = new Proof(socialId, accessToken, now + TimeSpan.FromSeconds(settings.SessionSeconds));
        }

        return Task.CompletedTask;
    }

    public Task MoveAsync(long fromUserId, long toUserId)
    {
        lock (_lock)
        {
            if (_proofs.Remove(fromUserId, out var proof))
            {
                _proofs[toUserId] = proof;
            }
        }

        return Task.CompletedTask;
    }

    public Task<string?> FindAsync(long userId, string socialId)
    {
        var now = clock.GetUtcNow();
        lock (_lock)
        {
            if (!_proofs.TryGetValue(userId, out var proof) || proof.ExpiresAt <= now)
            {
                _proofs.Remove(userId);
                return Task.FromResult<string?>(null);
            }

            return Task.FromResult(proof.SocialId == socialId ? proof.AccessToken : null);
        }
    }

    private readonly record struct Proof(string SocialId, string AccessToken, DateTimeOffset ExpiresAt);
}
