
namespace Quillfray.Game.Backend;

/// <summary>Progress of one call.</summary>
public enum HttpRequestState
{
    Sent = 0,
    Received = 1,
    Idle = 2,
    Error = 3,
}

/// <summary>Whether a call carries the session token.</summary>
public enum AuthType
{
    /// <summary>No session header.</summary>
    None = 0,

    /// <summary>The session token in "X-Authorization".</summary>
    LoginSession = 1,
}

/// <summary>The state of the session.</summary>
public enum LoginState
{
    Logged = 0,
    Expired = 1,
    NoLogged = 2,
}

/// <summary>
/// One call, from <see cref="BackendWebRequest.ApiCall{TResult}"/> until its callback has run. Its outcome is set
/// once (<see cref="TryFinish"/>): whatever comes first wins and later outcomes are ignored.
/// </summary>
public sealed class CallRequestContainer
{
    private int _finished;

    public HttpRequestState HttpState { get; set; } = HttpRequestState.Idle;

    public required string ApiEndpoint { get; init; }

    public required string FullUrl { get; init; }

    public required byte[] Payload { get; init; }

    public Dictionary<string, string> RequestHeaders { get; } = [];

    /// <summary>The raw answer; after the envelope check, the JSON text of its data; after a failure, the failure text.</summary>
    public string JsonResponse { get; set; } = string.Empty;

    public object? ApiResult { get; set; }

    public BackendError? Error { get; set; }

    public object? CustomData { get; init; }

    /// <summary>Decodes <see cref="JsonResponse"/> into the caller's result type and stores it in <see cref="ApiResult"/>.</summary>
    public required Action DeserializeResultJson { get; init; }

    /// <summary>Calls the caller's result callback with <see cref="ApiResult"/> (nothing when none was given).</summary>
    public required Action InvokeSuccessCallback { get; init; }

    public ErrorCallback? ErrorCallback { get; init; }

    /// <summary>True for the first caller only: the call's outcome is decided.</summary>
    public bool TryFinish() => Interlocked.Exchange(ref _finished, 1) == 0;
}
