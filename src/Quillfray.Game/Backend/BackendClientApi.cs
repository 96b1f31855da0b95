using Quillfray.Backend.Contracts;
using Quillfray.Game.Core;

namespace Quillfray.Game.Backend;

/// <summary>
/// The account, file, time, title-data and error endpoints, and the gate every session call passes: refused while
/// offline or not logged in, and an expired session renewed by a new login before the call goes out.
/// </summary>
public static class BackendClientApi
{
    /// <summary>
    /// Logs in with the device identity and a fresh nonce from the server (without one when the server gives none:
    /// an older server); offline, the error callback gets <see cref="BackendErrorCode.NoInternetConnection"/>.
    /// </summary>
    public static void DoLogin(Action<LoginResult>? resultCallback, ErrorCallback? errorCallback)
    {
        if (!ConnectionController.IsInternetConnection)
        {
            errorCallback?.Invoke(new BackendError(BackendErrorCode.NoInternetConnection));
            return;
        }

        void LogIn(string? nonce) =>
            BackendHttp.ApiCall("login", BackendClientActions.PrepareLogin(nonce), resultCallback, errorCallback, AuthType.None);

        BackendHttp.ApiCall<LoginNonceResult>(
            "loginNonce", new LoginNonceRequest { DeviceId = BackendSettings.DeviceUniqueId }, answer => LogIn(answer.Nonce), _ => LogIn(null), AuthType.None);
    }

    /// <summary>Forgets the session token.</summary>
    public static void ForgetClientCredentials() => BackendHttp.ForgetClientCredentials();

    /// <summary>
    /// The gate of every session call: offline → 1100; no token → 1101; expired → <see cref="GameEvent.TokenExpired"/>,
    /// a renewal login, <see cref="GameEvent.TokenUpdated"/>, then the call (a failed renewal gives 1101);
    /// an unexpected failure gives 500.
    /// </summary>
    public static void CheckApiCall<TResult>(string endpoint, object? request, Action<TResult>? resultCallback,
        ErrorCallback? errorCallback, AuthType authType)
        where TResult : class
    {
        try
        {
            if (!ConnectionController.IsInternetConnection)
            {
                errorCallback?.Invoke(new BackendError(BackendErrorCode.NoInternetConnection));
                return;
            }

            switch (BackendHttp.IsClientLoggedIn())
            {
                case LoginState.Logged:
                    BackendHttp.ApiCall(endpoint, request, resultCallback, errorCallback, authType);
                    break;
                case LoginState.NoLogged:
                    errorCallback?.Invoke(new BackendError(BackendErrorCode.ClientNotLogged));
                    break;
                default:
                    EventManager.TriggerEvent(GameEvent.TokenExpired);
                    DoLogin(
                        login =>
                        {
                            EventManager.TriggerEvent(GameEvent.TokenUpdated);
                            BackendHttp.UpdateAuthToken(login.Token);
                            BackendHttp.UpdateExpireTimeToken(login.ExpireTime);
                            BackendHttp.ApiCall(endpoint, request, resultCallback, errorCallback, authType);
                        },
                        _ => errorCallback?.Invoke(new BackendError(BackendErrorCode.ClientNotLogged)));
                    break;
            }
        }
#pragma warning disable CA1031 // Whatever goes wrong here, the caller hears of it through its error callback.
        catch (Exception exception)
#pragma warning restore CA1031
        {
            GameLog.Error(exception, $"The call {endpoint} could not be made");
            errorCallback?.Invoke(new BackendError(BackendErrorCode.InternalServerError));
        }
    }

    public static void ReportError(ErrorReportRequest request, Action<ErrorReportResult>? result, ErrorCallback? error) =>
        Session("reportAppError", request, result, error);

    public static void GetServerTime(Action<GetServerTimeResult>? result, ErrorCallback? error) => Session("servertime", null, result, error);

    public static void SetUserInfo(UserInfoRequest request, Action<UpdateUserInfoResponse>? result, ErrorCallback? error) =>
        Session("setUserInfo", request, result, error);

    public static void GetFilesVersion(Action<GetFilesVersionResult>? result, ErrorCallback? error) => Session("getFilesVersion", null, result, error);

    public static void GetFilesContent(GetFilesContentRequest request, Action<GetFilesContentResult>? result, ErrorCallback? error) =>
        Session("getFilesContent", request, result, error);

    public static void PutFilesContent(PutFileContentRequest request, Action<CommonResult>? result, ErrorCallback? error) =>
        Session("putFilesContent", request, result, error);

    public static void GetTitleData(Action<GetTitleDataResult>? result, ErrorCallback? error) => Session("getTitleData", null, result, error);

    public static void SetUserDataValue(SetUserDataValue request, Action<CommonResult>? result, ErrorCallback? error) =>
        Session("saveUserDataValue", request, result, error);

    public static void DiscardProfile(UserIdRequest request, Action<CommonResult>? result, ErrorCallback? error) =>
        Session("discardProfile", request, result, error);

    public static void RestoreProfile(UserIdRequest request, Action<RestoreResponse>? result, ErrorCallback? error) =>
        Session("restoreProfile", request, result, error);

    /// <summary>One session call through the gate.</summary>
    internal static void Session<TResult>(string endpoint, object? request, Action<TResult>? result, ErrorCallback? error)
        where TResult : class =>
        CheckApiCall(endpoint, request, result, error, AuthType.LoginSession);
}
