/*
 * Logs devices in, updates a player's identity and settles duplicate profiles. A client first asks
 * for a nonce, then sends a login whose hash covers its device id and that nonce; a successful
 * login returns a token and the full player record. The other handlers run for a Caller, and
 * setUserInfo or login may report a duplicate profile, which the client then restores or discards
 * by its user id. Restoring moves the caller to another player id, so it issues a new session and
 * moves the remembered social token along.
 */
using System.Net;
using Quillfray.Backend.Contracts;
using Quillfray.Server.Configuration;
using Quillfray.Server.Domain;
using Quillfray.Server.Limits;
using Quillfray.Server.Storage;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Api;

/// <summary>Login, identity and duplicate-profile endpoints.</summary>
public sealed class SessionApi(
    IStore store,
    SessionService sessions,
    ProfileView profiles,
    TitleData titleData,
    GameRules rules,
    ServerSettings settings,
    SocialProof socialProof,
    RateLimits limits,
    LoginNonces nonces,
    TimeProvider clock) : IApiModule
{
    /// <summary>
    /// Also bounds the nonce in a login: an issued nonce is 56 bytes, or 112 hexadecimal digits, so
    /// it fits. Lowering this below 112 would refuse every issued nonce.
    /// </summary>
    private const int MaxIdLength = 128;
    private const int MaxSocialIdLength = 64;

    /// <summary>A login body is its few short members (the access token the longest): one pooled chunk.</summary>
    private const int MaxLoginBodyBytes = PooledBody.ChunkSize;

    public void Register(EndpointTable endpoints)
    {
        // The nonce and login endpoints are anonymous because a client has no token before it logs
        // in; their handlers get the client address instead of a Caller.
        endpoints.MapAnonymous("loginNonce", WireJson.Default.LoginNonceRequest, WireJson.Default.LoginNonceResult, IssueNonceAsync, MaxLoginBodyBytes);
        endpoints.MapAnonymous("login", WireJson.Default.LoginRequest, WireJson.Default.LoginResult, LoginAsync, MaxLoginBodyBytes);
        endpoints.Map("setUserInfo", WireJson.Default.UserInfoRequest, WireJson.Default.UpdateUserInfoResponse, SetUserInfoAsync);
        endpoints.Map("restoreProfile", WireJson.Default.UserIdRequest, WireJson.Default.RestoreResponse, RestoreAsync);
        endpoints.Map("discardProfile", WireJson.Default.UserIdRequest, WireJson.Default.CommonResult, DiscardAsync);
    }

    /// <summary>
    /// Nothing is stored here: the nonce carries its own issue time and signature, which
    /// TryTakeAsync checks at login.
    /// </summary>
    private Task<Outcome<LoginNonceResult>> IssueNonceAsync(LoginNonceRequest request, IPAddress? from, CancellationToken cancellationToken) =>
        Task.FromResult<Outcome<LoginNonceResult>>(
            new InputCheck().Length("deviceid", request.DeviceId, 1, MaxIdLength).Error is { } error
                ? error
                : new LoginNonceResult { Nonce = nonces.Issue(request.DeviceId, from) });

    private async Task<Outcome<LoginResult>> LoginAsync(LoginRequest request, IPAddress? from, CancellationToken cancellationToken)
    {
        // A null nonce passes only when the settings allow login without one. The hash must be
        // exactly 32 characters.
        var check = new InputCheck()
            .Length("deviceid", request.DeviceId, 1, MaxIdLength)
            .Length("hash", request.Hash, 32, 32)
            .Length("nonce", request.Nonce, 0, MaxIdLength)
            .That(request.Nonce is not null || settings.LoginWithoutNonce, "nonce", "is required: ask loginNonce for one")
            .Length("facebookid", request.SocialId, 0, MaxSocialIdLength)
            .Length("facebooktoken", request.SocialToken, 0, SocialProof.MaxTokenLength)
            .Length("platformid", request.PlatformId, 0, MaxIdLength);
        if (check.Error is { } error)
        {
            return error;
        }

        // Asked before the hash is verified, so an address with too many failures gets the same
        // answer whether or not its hash is right.
        if (limits.FailsAuthenticationTooOften(from))
        {
            return ApiError.RateLimited;
        }

        // A null nonce adds nothing to the text, so the hash then covers the device id alone.
        if (!LoginHash.Verify(request.DeviceId + request.Nonce, request.Hash, settings.PublicKey))
        {
            limits.FailedAuthentication(from);
            return ApiError.WrongLoginHash;
        }

        // Taken only after the hash matched, so a wrong hash does not use the nonce up. Taking
        // cannot be undone: a login refused by the rate limits below needs a new nonce.
        if (request.Nonce is { } nonce && !await nonces.TryTakeAsync(nonce, request.DeviceId, from))
        {
            limits.FailedAuthentication(from);
            return ApiError.Invalid("nonce", "is not one this device was given, or was used or expired: ask loginNonce for a new one");
        }

        // New devices are counted first, so made-up device ids cost a window per address, not one per id.
        if ((limits.LimitsNewPlayers && !await store.IsKnownDeviceAsync(request.DeviceId, cancellationToken) && !limits.TryCreatePlayer(from))
            || !limits.TryLogin(request.DeviceId))
        {
            return ApiError.RateLimited;
        }

        // Null when the social id was not proven. The login still goes on, with an empty id in the
        // command, and no token is remembered.
        var facebookId = await socialProof.ProvenIdAsync(request.SocialId, request.SocialToken, cancellationToken);
        var now = clock.GetUtcNow();
        var (token, session) = sessions.Issue();
        // Sent with every login, since only the store's outcome tells whether a player was
        // created.
        var template = new NewPlayerTemplate(titleData.DefaultStatistics, rules.Lives.MaxLives, titleData.DefaultUserData);
        var outcome = await store.LoginAsync(
            new LoginCommand(request.DeviceId, facebookId ?? string.Empty, request.PlatformId ?? string.Empty, Guid.NewGuid().ToString("N"), template, session, now),
            cancellationToken);
        // Called only once the store has accepted the login that carries this session, so a failed
        // store call starts none.
        sessions.Started(request.DeviceId, session);
        // The token is remembered under the player id, which is known only from the store's
        // outcome.
        if (facebookId is not null)
        {
            await socialProof.RememberAsync(outcome.UserId, facebookId, request.SocialToken!);
        }

        // Must follow the store's login, because BuildAsync throws when the player does not exist,
        // as would be the case for a new device.
        var player = await profiles.BuildAsync(outcome.UserId, request.DeviceId, now, cancellationToken);
        return new LoginResult
        {
            UserId = player.Id,
            Token = token,
            ServerTime = WireTime.ToServerSeconds(now),
            ExpireTime = WireTime.ToServerSeconds(session.ExpiresAt),
            UserCreated = outcome.Created,
            Beuid = player.Beuid,
            PlayerData = player,
            AppConf = rules.AppConf,
            TitleData = titleData.Entries,
            DuplicatedProfile = WireIds.ToDuplicate(outcome.Duplicate),
        };
    }

    private async Task<Outcome<UpdateUserInfoResponse>> SetUserInfoAsync(Caller caller, UserInfoRequest request, CancellationToken cancellationToken)
    {
        // These are only length bounds; whether the name is acceptable is decided by NameRule
        // below.
        var check = new InputCheck()
            .Length("username", request.UserName, 0, 256)
            .Length("facebookid", request.SocialId, 0, MaxSocialIdLength)
            .Length("facebooktoken", request.SocialToken, 0, SocialProof.MaxTokenLength)
            .Length("platformid", request.PlatformId, 0, MaxIdLength)
            .Length("region", request.Region, 0, 32);
        if (check.Error is { } error)
        {
            return error;
        }

        // The update always carries a social id and an empty one unlinks, so this must yield the
        // id that is to stand afterwards, not just the one requested.
        var facebookId = await SocialIdToStoreAsync(caller, request, cancellationToken);

        // A name the rule refuses (a long social-network name, say) leaves the stored name as it is.
        var update = new IdentityUpdate(NameRule.Accept(request.UserName), request.PlatformId ?? string.Empty, facebookId, request.Region ?? string.Empty);
        var duplicate = await store.UpdateIdentityAsync(caller.UserId, update, clock.GetUtcNow(), cancellationToken);
        return new UpdateUserInfoResponse { DuplicatedProfile = WireIds.ToDuplicate(duplicate) };
    }

    /// <summary>
    /// An empty id unlinks (the player logged out of the social network); a proven id is linked (or reveals the
    /// profile holding it); an unproven one leaves the player's link as it is.
    /// </summary>
    private async Task<string> SocialIdToStoreAsync(Caller caller, UserInfoRequest request, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(request.SocialId))
        {
            return string.Empty;
        }

        // The token is remembered as soon as the id is proven, before the identity update is
        // written.
        if (await socialProof.ProvenIdAsync(request.SocialId, request.SocialToken, cancellationToken) is { } proven)
        {
            await socialProof.RememberAsync(caller.UserId, proven, request.SocialToken!);
            return proven;
        }

        // Reads the current link back so that the update writes it again unchanged: with "42"
        // stored and an unproven "77" requested, this returns "42". Returning an empty text here
        // would unlink the player.
        return (await store.GetPlayerAsync(caller.UserId, cancellationToken))?.FacebookId ?? string.Empty;
    }

    private async Task<Outcome<RestoreResponse>> RestoreAsync(Caller caller, UserIdRequest request, CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow();
        var (token, session) = sessions.Issue();
        // The store gets the caller's current token hash together with the new session, so one
        // call covers both the profile and the change of session.
        var restored = await store.RestoreDuplicateAsync(caller.UserId, caller.DeviceId, request.UserId, caller.TokenHash, session, now, cancellationToken);
        // Null means the requested id was not restored. Returning here leaves the caller's present
        // session untouched, and the new token is never sent.
        if (restored is null)
        {
            return NotOffered();
        }

        // The old token is dropped from the session service only after the store has restored the
        // profile; from here on the client must use the token in the response.
        sessions.Forget(caller.TokenHash);
        sessions.Started(caller.DeviceId, session);
        // Remembered tokens are keyed by player id, so without this move the restored player would
        // have to prove the social id again.
        await socialProof.MovedAsync(caller.UserId, restored.RestoredUserId);
        // The record is that of the restored player, not of the caller's former id, while the
        // device id stays the caller's own.
        return new RestoreResponse
        {
            Token = token,
            ExpireTime = WireTime.ToServerSeconds(session.ExpiresAt),
            PlayerData = await profiles.BuildAsync(restored.RestoredUserId, caller.DeviceId, now, cancellationToken),
        };
    }

    /// <summary>
    /// The store decides from both ids whether the profile may be discarded, and false gives the
    /// same error as a refused restore.
    /// </summary>
    private async Task<Outcome<CommonResult>> DiscardAsync(Caller caller, UserIdRequest request, CancellationToken cancellationToken) =>
        await store.DiscardDuplicateAsync(caller.UserId, request.UserId, cancellationToken) ? CommonResult.Ok : NotOffered();

    private static ApiError NotOffered() => ApiError.Invalid("userid", "is not the duplicate profile reported to this player");
}
