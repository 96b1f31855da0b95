using Quillfray.Server.Configuration;

namespace Quillfray.Server.Api;

/// <summary>
/// The access token that last proved each player's social-network id, kept in memory only (never stored or
/// logged) for as long as a session lasts, so that the server can ask the social network for that player's friends.
/// At most <see cref="ServerSettings.ProvenSocialTokensKept"/> players are remembered; past it the oldest is forgotten
/// (that player logs in with the social network again to claim friends).
/// </summary>
public sealed class ProvenSocialTokens(ServerSettings settings, TimeProvider clock)
{
    private readonly Dictionary<long, Proof> _proofs = [];
    private readonly Lock _lock = new();

    /// <summary>Remembers that <paramref name="accessToken"/> proved <paramref name="socialId"/> for the player.</summary>
    public void Remember(long userId, string socialId, string accessToken)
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
    }

    /// <summary>Hands the player's proof to the profile its device now plays as (a restored duplicate).</summary>
    public void Move(long fromUserId, long toUserId)
    {
        lock (_lock)
        {
            if (_proofs.Remove(fromUserId, out var proof))
            {
                _proofs[toUserId] = proof;
            }
        }
    }

    /// <summary>The token that proved <paramref name="socialId"/> for the player, or null when none is remembered.</summary>
    public string? Find(long userId, string socialId)
    {
        var now = clock.GetUtcNow();
        lock (_lock)
        {
            if (!_proofs.TryGetValue(userId, out var proof) || proof.ExpiresAt <= now)
            {
                _proofs.Remove(userId);
                return null;
            }

            return proof.SocialId == socialId ? proof.AccessToken : null;
        }
    }

    private readonly record struct Proof(string SocialId, string AccessToken, DateTimeOffset ExpiresAt);
}
