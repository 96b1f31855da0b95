using System.Globalization;
using System.Text;

namespace Quillfray.Game.Backend;

/// <summary>The error codes of failed backend calls; the numbers travel in the server's error body as "errorCode".</summary>
public enum BackendErrorCode
{
    /// <summary>Dispatching a call failed unexpectedly on the client.</summary>
    InternalServerError = 500,

    /// <summary>Sent by the server: no session header.</summary>
    NoAuthorized = 401,

    /// <summary>Sent by the server: the session token is unknown or expired.</summary>
    InvalidToken = 498,

    /// <summary>Sent by the server.</summary>
    NotFound = 404,

    /// <summary>The default when an error body has no "errorCode", and for every transport failure.</summary>
    ServiceUnavailable = 1123,

    /// <summary>The connectivity monitor reported no connection at the moment of the call.</summary>
    NoInternetConnection = 1100,

    /// <summary>A session call was made with no session token, or a renewal login failed.</summary>
    ClientNotLogged = 1101,

    /// <summary>Sent by the server: the login hash does not match.</summary>
    ErrorOnLogin = 1102,
}

/// <summary>The signature of an error callback.</summary>
public delegate void ErrorCallback(BackendError error);

/// <summary>One failed call, handed to its error callback.</summary>
public sealed class BackendError
{
    [ThreadStatic]
    private static StringBuilder? _reportBuffer;

    /// <summary>An empty error.</summary>
    public BackendError()
    {
    }

    /// <summary>A client-made error: <see cref="Error"/> = <paramref name="code"/>, the message its name.</summary>
    public BackendError(BackendErrorCode code)
    {
        Error = code;
        ErrorMessage = code.ToString();
    }

    /// <summary>The envelope's "code" of an error body, 400 when absent or unreadable, 0 for client-made errors.</summary>
    public int HttpCode { get; set; }

    /// <summary>The envelope's "status", "BadRequest" when absent or unreadable, null for client-made errors.</summary>
    public string? HttpStatus { get; set; }

    /// <summary>The error code.</summary>
    public BackendErrorCode Error { get; set; }

    /// <summary>The server's "errorMessage", else the whole response text, else the client-made code's name.</summary>
    public string? ErrorMessage { get; set; }

    /// <summary>The body's "errorDetails", or null.</summary>
    public Dictionary<string, List<string>>? ErrorDetails { get; set; }

    /// <summary>The caller's custom value.</summary>
    public object? CustomData { get; set; }

    /// <summary>
    /// True when the server itself answered with this error (a readable error envelope), so sending the same call
    /// again would be answered the same way; false for transport failures and client-made errors.
    /// </summary>
    public bool IsServerAnswer { get; set; }

    /// <summary>
    /// True when the server refused the call for good: a 4xx answer other than 408 (time-out), 429 (too many
    /// requests) and 498 (expired session), which the same call may pass later. A kept result or life is dropped only
    /// then; a 5xx, a time-out or a refused connection keeps it.
    /// </summary>
    public bool IsFinalRefusal =>
        IsServerAnswer && HttpCode is >= 400 and < 500 and not (408 or 429)
        && Error != BackendErrorCode.InvalidToken;

    /// <inheritdoc/>
    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"BackEnd_Error({Error}, {ErrorMessage}, {HttpCode} {HttpStatus}");
        if (ErrorDetails is null)
        {
            return text.Append(')').ToString();
        }

        text.Append(" - Details: ");
        foreach (var (key, values) in ErrorDetails)
        {
            text.Append(key).Append(": ").AppendJoin(", ", values).Append(" | ");
        }

        return text.Append(')').ToString();
    }

    /// <summary>The message followed by one line per detail ("key: value").</summary>
    public string GenerateErrorReport()
    {
        var text = _reportBuffer ??= new StringBuilder();
        text.Clear().Append(ErrorMessage);
        if (ErrorDetails is not null)
        {
            foreach (var (key, values) in ErrorDetails)
            {
                foreach (var value in values)
                {
                    text.Append('\n').Append(key).Append(": ").Append(value);
                }
            }
        }

        return text.ToString();
    }
}
