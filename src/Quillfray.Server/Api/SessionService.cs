using System.Security.Cryptography;
using System.Text;
using Quillfray.Server.Configuration;
using Quillfray.Server.Storage;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Api;

/// <summary>
/// Session tokens: 256 random bits as 64 hexadecimal digits, handed to the client once; the store keeps only their
/// SHA-256. A session lasts <see cref="ServerSettings.SessionSeconds"/>.
/// </summary>
public sealed class SessionService(IStore store, TimeProvider clock, ServerSettings settings)
{
    /// <summary>The request header that carries the bare token.</summary>
    public const string Header = "X-Authorization";

    private const int MaxTokenLength = 128;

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
        var session = await store.FindSessionAsync(hash, clock.GetUtcNow(), cancellationToken);
        return session is null ? (null, ApiError.BadToken) : (new Caller(session.UserId, session.DeviceId, hash), null);
    }

    private static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
