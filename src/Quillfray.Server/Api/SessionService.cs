using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Quillfray.Server.Configuration;
using Quillfray.Server.Storage;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Api;

/// <summary>
/// Session tokens: 256 random bits as 64 hexadecimal digits, handed to the client once; the store keeps only their
/// SHA-256. A session lasts <see cref="ServerSettings.SessionSeconds"/>. A session found in the store is remembered
/// for <see cref="CacheLifetime"/> (never past its expiry), so most calls need no store read; a session this server
/// ends is forgotten at once, one ended by another server sharing the database at most that long after.
/// </summary>
public sealed class SessionService(IStore store, TimeProvider clock, ServerSettings settings)
{
    /// <summary>The request header that carries the bare token.</summary>
    public const string Header = "X-Authorization";

    public static readonly TimeSpan CacheLifetime = TimeSpan.FromSeconds(10);

    private const int MaxTokenLength = 128;
    private const int MaxCachedSessions = 100_000;

    private readonly ConcurrentDictionary<string, (SessionRecord Session, DateTimeOffset FoundAt)> _recent = new(StringComparer.Ordinal);

    /// <summary>A new token and the session record to store for it.</summary>
    public (string Token, NewSession Session) Issue()
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var expires = clock.GetUtcNow().AddSeconds(settings.SessionSeconds);
        return (token, new NewSession(Hash(token), expires));
    }

    /// <summary>The caller of a request with this header value, or the error to answer.</summary>
    public async Task<(Caller? Caller, ApiError? Error)> AuthenticateAsync(string? token, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(token))
        {
            return (null, ApiError.NoSession);
        }

        if (token.Length > MaxTokenLength)
        {
            return (null, ApiError.BadToken);
        }

        var hash = Hash(token.Trim());
        var key = Convert.ToHexString(hash);
        var now = clock.GetUtcNow();
        if (!_recent.TryGetValue(key, out var known) || now - known.FoundAt >= CacheLifetime || known.Session.ExpiresAt <= now)
        {
            var session = await store.FindSessionAsync(hash, now, cancellationToken);
            if (session is null)
            {
                _recent.TryRemove(key, out _);
                return (null, ApiError.BadToken);
            }

            if (_recent.Count >= MaxCachedSessions)
            {
                _recent.Clear();
            }

            known = (session, now);
            _recent[key] = known;
        }

        return (new Caller(known.Session.UserId, known.Session.DeviceId, hash) { ExpiresAt = known.Session.ExpiresAt }, null);
    }

    /// <summary>
    /// Raised when a login (or a profile restore) has stored a new session for a device: the device's id and the new
    /// session. The device now speaks with the new token, so its other sessions are done with for the room service
    /// (the HTTP API still takes them until they expire).
    /// </summary>
    public event Action<string, NewSession>? SessionStarted;

    /// <summary>Announces a session just stored for <paramref name="deviceId"/> (<see cref="SessionStarted"/>).</summary>
    public void Started(string deviceId, NewSession session) => SessionStarted?.Invoke(deviceId, session);

    /// <summary>Forgets a session this server has just ended in the store.</summary>
    public void Forget(byte[] tokenHash) => _recent.TryRemove(Convert.ToHexString(tokenHash), out _);

    private static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
