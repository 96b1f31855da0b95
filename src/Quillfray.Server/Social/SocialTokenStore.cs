using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Quillfray.Server.Social;

/// <summary>
/// The stand-in's access tokens: random 256-bit values handed out at login, kept only as their SHA-256 so that a
/// memory dump does not reveal a usable token. A token is valid for <see cref="Lifetime"/> or until revoked.
/// </summary>
public sealed class SocialTokenStore
{
    /// <summary>The most tokens kept; past it the ones closest to expiry make room for new logins.</summary>
    public const int MaxTokens = 10_000;

    private readonly TimeProvider _clock;
    private readonly Dictionary<string, Grant> _grants = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    public SocialTokenStore(TimeProvider clock, TimeSpan lifetime)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(lifetime, TimeSpan.Zero);
        _clock = clock;
        Lifetime = lifetime;
    }

    public TimeSpan Lifetime { get; }

    /// <summary>Issues a new token for the account.</summary>
    public string Issue(string accountId)
    {
        var token = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        var now = _clock.GetUtcNow();
        lock (_lock)
        {
            if (_grants.Count >= MaxTokens)
            {
                MakeRoom(now);
            }

            _grants[Digest(token)] = new Grant(accountId, now + Lifetime);
        }

        return token;
    }

    /// <summary>The account a live token belongs to, or null for an unknown, revoked or expired token.</summary>
    public string? Resolve(string token)
    {
        var key = Digest(token);
        var now = _clock.GetUtcNow();
        lock (_lock)
        {
            if (!_grants.TryGetValue(key, out var grant))
            {
                return null;
            }

            if (grant.ExpiresAt <= now)
            {
                _grants.Remove(key);
                return null;
            }

            return grant.AccountId;
        }
    }

    /// <summary>Ends a token; false when it was not live.</summary>
    public bool Revoke(string token)
    {
        var live = Resolve(token) is not null;
        lock (_lock)
        {
            _grants.Remove(Digest(token));
        }

        return live;
    }

    private void MakeRoom(DateTimeOffset now)
    {
        foreach (var expired in _grants.Where(g => g.Value.ExpiresAt <= now).Select(g => g.Key).ToList())
        {
            _grants.Remove(expired);
        }

        var excess = _grants.Count - MaxTokens + 1;
        foreach (var oldest in _grants.OrderBy(g => g.Value.ExpiresAt).Take(excess).Select(g => g.Key).ToList())
        {
            _grants.Remove(oldest);
        }
    }

    private static string Digest(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private readonly record struct Grant(string AccountId, DateTimeOffset ExpiresAt);
}
