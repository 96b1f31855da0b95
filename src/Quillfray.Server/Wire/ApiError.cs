namespace Quillfray.Server.Wire;

/// <summary>
/// The error codes the server sends as "errorCode". The first values are the game's own error codes; 400 is the
/// server's code for a request it cannot accept as sent (the "errorDetails" name the offending members).
/// </summary>
public enum ApiErrorCode
{
    InvalidInput = 400,
    NoAuthorized = 401,
    NotFound = 404,
    InternalServerError = 500,
    RequestClosed = 409,
    TooManyRequests = 429,
    InvalidToken = 498,
    ErrorOnLogin = 1102,
    ServiceUnavailable = 1123,
}

/// <summary>An application error, answered as HTTP 200 with the error envelope.</summary>
public sealed record ApiError(int Code, string Status, ApiErrorCode ErrorCode, string ErrorMessage, IReadOnlyDictionary<string, List<string>>? ErrorDetails)
{
    public static ApiError NoSession { get; } =
        new(401, "Unauthorized", ApiErrorCode.NoAuthorized, "The X-Authorization header with a session token is missing.", null);

    public static ApiError BadToken { get; } =
        new(401, "Unauthorized", ApiErrorCode.InvalidToken, "The session token is unknown or expired.", null);

    public static ApiError WrongLoginHash { get; } =
        new(401, "Unauthorized", ApiErrorCode.ErrorOnLogin, "The login hash does not match the device id.", null);

    public static ApiError Internal { get; } =
        new(500, "InternalServerError", ApiErrorCode.InternalServerError, "The server could not complete the request.", null);

    /// <summary>An acceptance of a request that is no longer open: a success would send the player to a room nobody joins.</summary>
    public static ApiError Closed(string what) =>
        new(409, "Conflict", ApiErrorCode.RequestClosed, $"The {what} is no longer open (answered, cancelled or expired).", null);

    /// <summary>A match result with other scores for a board whose seat is already answered: nothing was recorded.</summary>
    public static ApiError ResultConflict { get; } =
        new(409, "Conflict", ApiErrorCode.RequestClosed, "This board already has a result with other scores.", null);

    /// <summary>Too many large bodies are being read at once; the same request may be sent again later.</summary>
    public static ApiError LargeBodiesBusy { get; } =
        new(429, "TooManyRequests", ApiErrorCode.TooManyRequests, "The server is busy with other large requests: send this one again later.", null);

    /// <summary>A rate limit refused the request; it may be sent again once its window has passed.</summary>
    public static ApiError RateLimited { get; } =
        new(429, "TooManyRequests", ApiErrorCode.TooManyRequests, "Too many requests of this kind: wait and send again later.", null);

    /// <summary>The database could not take the write in time (another process holds its lock): try again shortly.</summary>
    public static ApiError DatabaseBusy { get; } =
        new(503, "ServiceUnavailable", ApiErrorCode.ServiceUnavailable, "The database is busy; try again shortly.", null);

    public static ApiError UnknownEndpoint(string path) =>
        new(404, "NotFound", ApiErrorCode.NotFound, $"There is no endpoint {path}.", null);

    public static ApiError Invalid(string field, string message) => Invalid(new Dictionary<string, List<string>> { [field] = [message] });

    public static ApiError Invalid(IReadOnlyDictionary<string, List<string>> details) =>
        new(400, "BadRequest", ApiErrorCode.InvalidInput, "The request is not valid: " + string.Join(", ", details.Keys) + ".", details);
}
