
namespace Quillfray.Game.Backend;

/// <summary>
/// The one transport of the process, reached by every endpoint wrapper. The composition root hands it over with
/// <see cref="Use"/>; until then no call can be made and the client counts as not logged in. Callbacks run from the
/// engine's main-thread queue, which the runtime drains once per frame.
/// </summary>
public static class BackendHttp
{
    private static BackendWebRequest? _internalHttp;

    /// <summary>The transport in use, or null before <see cref="Use"/>.</summary>
    public static BackendWebRequest? Transport => _internalHttp;

    /// <summary>Makes <paramref name="transport"/> the process's transport (null: none), with the device description sent after every login.</summary>
    public static void Use(BackendWebRequest? transport)
    {
        _internalHttp = transport;
        if (transport is not null)
        {
            transport.AfterLogin = BackendClientActions.SaveDeviceInfo;
        }
    }

    /// <summary>Queues one call (see <see cref="BackendWebRequest.ApiCall{TResult}"/>).</summary>
    public static void ApiCall<TResult>(string endpoint, object? request, Action<TResult>? resultCallback,
        ErrorCallback? errorCallback, AuthType authType, object? customData = null)
        where TResult : class
    {
        var transport = _internalHttp ?? throw new InvalidOperationException("No backend transport: call BackendHttp.Use first.");
        transport.ApiCall(endpoint, request, resultCallback, errorCallback, authType, customData);
    }

    /// <summary>The state of the session.</summary>
    public static LoginState IsClientLoggedIn() => _internalHttp?.IsClientLoggedIn() ?? LoginState.NoLogged;

    /// <summary>The session token of the installed transport, for services that present it (the room service).</summary>
    public static string? SessionToken => _internalHttp?.SessionToken;

    /// <summary>Replaces the session token.</summary>
    public static void UpdateAuthToken(string? token) => _internalHttp?.UpdateAuthToken(token);

    /// <summary>Replaces the session's expiry (server clock seconds).</summary>
    public static void UpdateExpireTimeToken(double expireTime) => _internalHttp?.UpdateExpireTimeToken(expireTime);

    /// <summary>Forgets the session token.</summary>
    public static void ForgetClientCredentials() => _internalHttp?.ForgetClientCredentials();

    /// <summary>The error described by a response text.</summary>
    public static BackendError GenerateBackendError(string? responseText, object? customData) =>
        BackendWebRequest.GenerateBackendError(responseText, customData);

    /// <summary>Calls not finished yet; 0 without a transport.</summary>
    public static int GetPendingMessages() => _internalHttp?.GetPendingMessages() ?? 0;
}
