using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Quillfray.Server.Configuration;
using Quillfray.Server.Limits;
using Quillfray.Server.Storage;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Api;

/// <summary>
/// Session tokens: 256 random bits as 64 hexadecimal digits, handed to the client once; the store keeps only their
/// SHA-256. A session lasts <see cref="ServerSettings.SessionSeconds"/>. A session found in the store is remembered
/// for <see cref="CacheLifetime"/> (never past its expiry), so most calls need no store read; a session this server
/// ends is forgotten at once, one ended by another server sharing the database at most that long after. A token
/// the store did not know is answered as unknown for <see cref="ServerSettings.UnknownTokenCacheSeconds"/> without
/// asking again (the store issues a token only after storing it, so a token never becomes known later), and an
/// address past its failed authentications (<see cref="RateLimits"/>) gets no store lookups until its window ends.
/// </summary>
public sealed class SessionService(IStore store, TimeProvider clock, ServerSettings settings, RateLimits limits)
{
    /// <summary>The request header that carries the bare token.</summary>
    public const string Header = "X-Authorization";

    public static readonly TimeSpan CacheLifetime = TimeSpan.FromSeconds(10);

    private const int MaxTokenLength = 128;
    private const int MaxCachedSessions = 100_000;

    private readonly ConcurrentDictionary<string, (SessionRecord Session, DateTimeOffset FoundAt)> _recent = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, DateTimeOffset> _unknown = new(StringComparer.Ordinal);

    /// <summary>A new token and the session record to store for it.</summary>
    public (string Token, NewSession Session) Issue()
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var expires = clock.GetUtcNow().AddSeconds(settings.SessionSeconds);
        return (token, new NewSession(Hash(token), expires));
    }

    /// <summary>The caller of a request with this header value from <paramref name="from"/>, or the error to answer.</summary>
    public async Task<(Caller? Caller, ApiError? Error)> AuthenticateAsync(string? token, IPAddress? from, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(token))
        {
            return (null, ApiError.NoSession);
        }

        if (token.Length > MaxTokenLength)
        {
            return await FailedAsync(from);
        }

        var hash = Hash(token.Trim());
        var key = Convert.ToHexString(hash);
        var now = clock.GetUtcNow();
        if (!_recent.TryGetValue(key, out var known) || now - known.FoundAt >= CacheLifetime || known.Session.ExpiresAt <= now)
        {
            if (_unknown.TryGetValue(key, out var unknownUntil) && now < unknownUntil)
            {
                return await FailedAsync(from);
            }

            if (await limits.FailsAuthenticationTooOftenAsync(from))
            {
                return (null, ApiError.RateLimited);
            }

            var session = await store.FindSessionAsync(hash, now, cancellationToken);
            if (session is null)
            {
                _recent.TryRemove(key, out _);
                Remember(_unknown, key, now + TimeSpan.FromSeconds(settings.UnknownTokenCacheSeconds));
                return await FailedAsync(from);
            }

            _unknown.TryRemove(key, out _);
            known = (session, now);
            Remember(_recent, key, known);
        }

        return (new Caller(known.Session.UserId, known.Session.DeviceId, hash) { ExpiresAt = known.Session.ExpiresAt }, null);
    }

    /// <summary>
    /// Raised when a login (or a profile restore) has stored a new session for a device: the device's id and the new
    /// session. The device now speaks with the new token, so its other sessions are done with for the room service
    /// (the HTTP API still takes them until they expire).
    /// </summary>
    public event Func<string, NewSession, Task>? SessionStarted;

    /// <summary>Announces a session just stored for <paramref name="deviceId"/> (<see cref="SessionStarted"/>); done once every listener is.</summary>
    public Task StartedAsync(string deviceId, NewSession session) =>
        SessionStarted is { } started
            ? Task.WhenAll(started.GetInvocationList().Cast<Func<string, NewSession, Task>>().Select(listener => listener(deviceId, session)))
            : Task.CompletedTask;

    /// <summary>Forgets a session this server has just ended in the store.</summary>
    public void Forget(byte[] tokenHash) => _recent.TryRemove(Convert.ToHexString(tokenHash), out _);

    private async Task<(Caller? Caller, ApiError? Error)> FailedAsync(IPAddress? from)
    {
        await limits.FailedAuthenticationAsync(from);
        return (null, ApiError.BadToken);
    }

    /// <summary>Adds to a bounded cache: a full one starts over rather than grow without end.</summary>
    private static void Remember<T>(ConcurrentDictionary<string, T> cache, string key, T value)
    {
        if (cache.Count >= MaxCachedSessions)
        {
            cache.Clear();
        }

        cache[key] = value;
    }

    private static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
