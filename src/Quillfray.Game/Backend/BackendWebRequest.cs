using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Quillfray.Backend.Contracts;
using Quillfray.Engine.Core;
using Quillfray.Game.Core;

namespace Quillfray.Game.Backend;

/// <summary>
/// The transport: turns one call into one POST with a JSON body, unwraps the answer's envelope on a pool thread, and
/// hands exactly one outcome (the typed result or a <see cref="BackendError"/>) to the engine's main-thread queue,
/// which runs it at the start of a frame. Calls are in flight side by side; their callbacks run in the order their
/// answers arrived. Nothing here waits on a thread or polls: the network work is asynchronous, and the shared
/// client closes idle connections after 60 s. It also keeps the session token and its expiry.
/// </summary>
public sealed class BackendWebRequest
{
    /// <summary>Seconds before the server's expiry at which a session counts as expired.</summary>
    public const double ExpiryMargin = 10.0;

    /// <summary>Time-out of one call (connecting, the answer's headers and its body).</summary>
    public static readonly TimeSpan CallTimeout = TimeSpan.FromMilliseconds(4000);

    private const string AuthHeader = "X-Authorization";

    private readonly IBackendTransport _transport;
    private readonly MainThreadQueue _mainThread;
    private readonly Func<double> _serverTime;
    private int _pending;
    private string? _authKey;
    private double _sessionExpireTime;

    /// <param name="transport">Where the requests go.</param>
    /// <param name="mainThread">The engine's main-thread queue, where every callback runs.</param>
    /// <param name="serverTime">The server clock (seconds since 0001-01-01), against which the session expires.</param>
    public BackendWebRequest(IBackendTransport transport, MainThreadQueue mainThread, Func<double> serverTime)
    {
        ArgumentNullException.ThrowIfNull(transport);
        ArgumentNullException.ThrowIfNull(mainThread);
        ArgumentNullException.ThrowIfNull(serverTime);
        _transport = transport;
        _mainThread = mainThread;
        _serverTime = serverTime;
    }

    /// <summary>Runs on the main thread after a login result was unwrapped, before the login's own callback.</summary>
    public Action? AfterLogin { get; set; }

    /// <summary>Calls not finished yet: in flight, or with their callback waiting for the next frame.</summary>
    public int GetPendingMessages() => Volatile.Read(ref _pending);

    /// <summary>Queues one call; exactly one of the two callbacks (when given) runs later, once, on the main thread.</summary>
    public void ApiCall<TResult>(string endpoint, object? request, Action<TResult>? resultCallback,
        ErrorCallback? errorCallback, AuthType authType, object? customData)
        where TResult : class
    {
        var json = request is null ? "null" : BackendJson.Serialize<object>(request);
        CallRequestContainer? call = null;
        call = new CallRequestContainer
        {
            ApiEndpoint = endpoint,
            FullUrl = BackendSettings.GetFullUrl(endpoint),
            Payload = Encoding.UTF8.GetBytes(json),
            CustomData = customData,
            ErrorCallback = errorCallback,
            DeserializeResultJson = () => call!.ApiResult = BackendJson.Deserialize<TResult>(call!.JsonResponse)
                ?? throw new JsonException("The answer's data is null"),
            InvokeSuccessCallback = () => resultCallback?.Invoke((TResult)call!.ApiResult!),
        };
        if (Constants.SaveLogActions)
        {
            CommonFunctions.SaveActionLog(string.Format(CultureInfo.InvariantCulture, "Request: {0}", json), "ORBOBACKEND");
        }

        if (authType == AuthType.LoginSession)
        {
            call.RequestHeaders[AuthHeader] = _authKey ?? string.Empty;
        }

        Interlocked.Increment(ref _pending);
        _ = Task.Run(() => RunAsync(call));
    }

    /// <summary><see cref="LoginState.NoLogged"/> without a token; <see cref="LoginState.Expired"/> once the server clock passed the expiry.</summary>
    public LoginState IsClientLoggedIn()
    {
        if (string.IsNullOrEmpty(_authKey))
        {
            return LoginState.NoLogged;
        }

        return _serverTime() > _sessionExpireTime ? LoginState.Expired : LoginState.Logged;
    }

    /// <summary>The session token; null before the first login and after a logout.</summary>
    public string? SessionToken => _authKey;

    /// <summary>Replaces the session token.</summary>
    public void UpdateAuthToken(string? token) => _authKey = token;

    /// <summary>Replaces the session's expiry (server clock seconds).</summary>
    public void UpdateExpireTimeToken(double expireTime) => _sessionExpireTime = expireTime;

    /// <summary>Forgets the session token.</summary>
    public void ForgetClientCredentials() => _authKey = null;

    /// <summary>
    /// The error described by a response text: a JSON object gives its "code", "status", "errorCode",
    /// "errorMessage" and "errorDetails" (with the defaults 400, "BadRequest", 1123 and the whole text); any other
    /// text gives those defaults.
    /// </summary>
    public static BackendError GenerateBackendError(string? responseText, object? customData)
    {
        var text = responseText ?? string.Empty;
        var error = new BackendError
        {
            HttpCode = 400,
            HttpStatus = "BadRequest",
            Error = BackendErrorCode.ServiceUnavailable,
            ErrorMessage = text,
            CustomData = customData,
        };
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return error;
            }

            error.IsServerAnswer = true;
            if (root.TryGetProperty("code", out var code) && code.TryGetInt32(out var httpCode))
            {
                error.HttpCode = httpCode;
            }

            if (root.TryGetProperty("status", out var status) && status.ValueKind == JsonValueKind.String)
            {
                error.HttpStatus = status.GetString();
            }

            if (root.TryGetProperty("errorCode", out var errorCode) && errorCode.TryGetInt32(out var number))
            {
                error.Error = (BackendErrorCode)number;
            }

            if (root.TryGetProperty("errorMessage", out var message) && message.ValueKind == JsonValueKind.String)
            {
                error.ErrorMessage = message.GetString();
            }

            if (root.TryGetProperty("errorDetails", out var details))
            {
                error.ErrorDetails = ReadDetails(details);
            }
        }
        catch (JsonException)
        {
            // Not JSON: the defaults stand, with the whole text as the message.
        }

        return error;
    }

    private static Dictionary<string, List<string>>? ReadDetails(JsonElement details)
    {
        try
        {
            return details.Deserialize<Dictionary<string, List<string>>>(BackendJson.Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private async Task RunAsync(CallRequestContainer call)
    {
        if (!await PostAsync(call).ConfigureAwait(false))
        {
            return;
        }

        ProcessJsonResponse(call);
    }

    /// <summary>Sends the call; false when it failed (the error is queued).</summary>
    private async Task<bool> PostAsync(CallRequestContainer call)
    {
        var url = new Uri(call.FullUrl);
        BackendHttpResponse response;
        try
        {
            call.HttpState = HttpRequestState.Sent;
            response = await _transport.SendAsync(
                new BackendHttpRequest(HttpMethod.Post, url, call.Payload, call.RequestHeaders, CallTimeout), CancellationToken.None).ConfigureAwait(false);
        }
        catch (HttpRequestException exception)
        {
            QueueRequestError(call, $"{exception.HttpRequestError}: WebException making http request to: {call.FullUrl}");
            return false;
        }
        catch (TimeoutException)
        {
            QueueRequestError(call, $"Timeout: WebException making http request to: {call.FullUrl}");
            return false;
        }
#pragma warning disable CA1031 // Any failure of a call must end in its error callback, never on a pool thread.
        catch (Exception exception)
#pragma warning restore CA1031
        {
            GameLog.Error(exception, "A backend call failed unexpectedly");
            QueueRequestError(call, "Unhandled exception in Post : " + call.FullUrl);
            return false;
        }

        if (response.StatusCode != (int)HttpStatusCode.OK || string.IsNullOrEmpty(response.Body))
        {
            var text = response.StatusCode != (int)HttpStatusCode.OK ? "No response from server" : response.Body;
            if (Constants.SaveLogActions)
            {
                CommonFunctions.SaveActionLog(string.Format(CultureInfo.InvariantCulture, "ERROR-RESPONSE Response: {0}", text), "ORBOBACKEND");
            }

            QueueRequestError(call, text);
            return false;
        }

        call.JsonResponse = response.Body;
        call.HttpState = HttpRequestState.Received;
        return true;
    }

    private void ProcessJsonResponse(CallRequestContainer call)
    {
        try
        {
            var envelope = BackendJson.Deserialize<ResponseEnvelope>(call.JsonResponse);
            if (envelope is null || envelope.Code != (int)HttpStatusCode.OK)
            {
                QueueRequestError(call, call.JsonResponse);
                return;
            }

            call.JsonResponse = envelope.Data.GetRawText();
            call.DeserializeResultJson();
        }
        catch (Exception exception) when (exception is JsonException or InvalidOperationException or NotSupportedException)
        {
            if (Constants.SaveLogActions)
            {
                CommonFunctions.SaveActionLog(string.Format(CultureInfo.InvariantCulture, "ERROR-JSONRESPONSE msg:{0}, eMsg:{1}, Response: {2}",
                    "Unhandled exception in ProcessJsonResponse : " + call.FullUrl, exception.Message, call.JsonResponse), "ORBOBACKEND");
            }

            QueueRequestError(call, call.JsonResponse);
            return;
        }

        QueueSuccess(call);
    }

    private void QueueSuccess(CallRequestContainer call)
    {
        if (!call.TryFinish())
        {
            return;
        }

        _mainThread.Post(() =>
        {
            Interlocked.Decrement(ref _pending);
            if (call.ApiResult is LoginResult login)
            {
                _authKey = login.Token;
                _sessionExpireTime = login.ExpireTime - ExpiryMargin;
                AfterLogin?.Invoke();
            }

            try
            {
                call.InvokeSuccessCallback();
            }
#pragma warning disable CA1031 // A failing callback is the caller's fault; it must not turn the call into an error.
            catch (Exception exception)
#pragma warning restore CA1031
            {
                GameLog.Error(exception, $"The result callback of {call.ApiEndpoint} failed");
            }
        });
    }

    private void QueueRequestError(CallRequestContainer call, string text)
    {
        if (!call.TryFinish())
        {
            return;
        }

        call.JsonResponse = text;
        call.Error = GenerateBackendError(text, call.CustomData);
        call.HttpState = HttpRequestState.Error;
        _mainThread.Post(() =>
        {
            Interlocked.Decrement(ref _pending);
            call.ErrorCallback?.Invoke(call.Error);
        });
    }
}
