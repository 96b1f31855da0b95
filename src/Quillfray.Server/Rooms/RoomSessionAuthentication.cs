using System.Globalization;
using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Quillfray.Server.Api;

namespace Quillfray.Server.Rooms;

/// <summary>
/// Authenticates a room-service connection by the backend session token it presents: the SignalR client sends it as
/// "Authorization: Bearer ..." (negotiation, long polling) or in the "access_token" query (WebSockets). An unknown
/// or expired token is refused with 401 before the hub is reached. The token is never logged. The connection's
/// identity carries the player, the device, the session (its token's hash) and its expiry (<see cref="Read"/>).
/// </summary>
internal sealed class RoomSessionAuthentication(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, SessionService sessions)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "RoomSession";

    private const string DeviceClaim = "quillfray:device";
    private const string SessionClaim = "quillfray:session";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var token = BearerToken() ?? Request.Query["access_token"].FirstOrDefault();
        if (string.IsNullOrWhiteSpace(token))
        {
            return AuthenticateResult.NoResult();
        }

        var (caller, _) = await sessions.AuthenticateAsync(token, Context.Connection.RemoteIpAddress, Context.RequestAborted);
        if (caller is null)
        {
            return AuthenticateResult.Fail("Unknown or expired session.");
        }

        var identity = new ClaimsIdentity(
            [
                new Claim(ClaimTypes.NameIdentifier, caller.UserId.ToString(CultureInfo.InvariantCulture)),
                new Claim(DeviceClaim, caller.DeviceId),
                new Claim(SessionClaim, Convert.ToHexString(caller.TokenHash)),
                new Claim(ClaimTypes.Expiration, caller.ExpiresAt.ToString("O", CultureInfo.InvariantCulture)),
            ],
            SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    /// <summary>The player, device, session token hash and expiry of an authenticated connection; null when any is missing.</summary>
    public static (long UserId, string DeviceId, byte[] TokenHash, DateTimeOffset ExpiresAt)? Read(ClaimsPrincipal? user) =>
        long.TryParse(user?.FindFirstValue(ClaimTypes.NameIdentifier), NumberStyles.None, CultureInfo.InvariantCulture, out var userId)
        && user.FindFirstValue(DeviceClaim) is { } deviceId
        && user.FindFirstValue(SessionClaim) is { } session
        && DateTimeOffset.TryParseExact(user.FindFirstValue(ClaimTypes.Expiration), "O", CultureInfo.InvariantCulture, DateTimeStyles.None, out var expiresAt)
            ? (userId, deviceId, Convert.FromHexString(session), expiresAt)
            : null;

    private string? BearerToken()
    {
        var header = Request.Headers.Authorization.FirstOrDefault();
        const string prefix = "Bearer ";
        return header is not null && header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) ? header[prefix.Length..] : null;
    }
}
