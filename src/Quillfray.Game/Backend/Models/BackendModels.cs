namespace Quillfray.Game.Backend.Models;

/// <summary>The base of every request model; a request becomes a JSON object of its public fields.</summary>
public class BackendRequestCommon
{
}

/// <summary>
/// The base of every result model. <see cref="Request"/> and <see cref="CustomData"/> are set by the transport and
/// never read from the server's JSON.
/// </summary>
public class BackendResultCommon
{
    /// <summary>The request that produced this result.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public BackendRequestCommon? Request { get; set; }

    /// <summary>The caller's custom value handed to the call.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public object? CustomData { get; set; }
}

/// <summary>The envelope of every answer: { "code", "status", "data" }.</summary>
public sealed class HttpResponseObject
{
    public int code;
    public string? status;
    public System.Text.Json.JsonElement data;
}
