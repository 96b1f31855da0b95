using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Quillfray.Server.Social;

/// <summary>
/// The stand-in's access tokens: random 256-bit values handed out at login, kept only as their SHA-256 so that a
/// memory dump does not reveal a usable token. A token is valid for <see cref="Lifetime"/> or until revoked. Each
/// account keeps at most <see cref="TokensPerAccount"/> live tokens (a login past it replaces that account's
/// oldest), so the store is bounded by the seeded accounts and no flood of logins to other accounts ends a token.
/// </summary>
public sealed class SocialTokenStore
{
    private readonly TimeProvider _clock;
    private readonly Dictionary<string, Grant> _grants = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<string>> _keysByAccount = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    public SocialTokenStore(TimeProvider clock, TimeSpan lifetime, int tokensPerAccount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(lifetime, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThan(tokensPerAccount, 1);
        _clock = clock;
        Lifetime = lifetime;
        TokensPerAccount = tokensPerAccount;
    }

    public TimeSpan Lifetime { get; }

    /// <summary>The most live tokens one account holds.</summary>
    public int TokensPerAccount { get; }

    /// <summary>Issues a new token for the account.</summary>
    public string Issue(string accountId)
    {
        var token = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        var key = Digest(token);
        lock (_lock)
        {
            // The account's keys, oldest first, without those revoked or expired since; past the bound the oldest goes.
            var now = _clock.GetUtcNow();
            var keys = new Queue<string>();
            foreach (var held in _keysByAccount.GetValueOrDefault(accountId) ?? [])
            {
                if (_grants.TryGetValue(held, out var grant) && grant.ExpiresAt > now)
                {
                    keys.Enqueue(held);
                }
                else
                {
                    _grants.Remove(held);
                }
            }

            while (keys.Count >= TokensPerAccount)
            {
                _grants.Remove(keys.Dequeue());
            }

            _grants[key] = new Grant(accountId, now + Lifetime);
            keys.Enqueue(key);
            _keysByAccount[accountId] = keys;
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

    private static string Digest(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private readonly record struct Grant(string AccountId, DateTimeOffset ExpiresAt);
}
