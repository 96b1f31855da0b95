using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillfray.Game.Backend;

/// <summary>The envelope of every answer: { "code", "status", "data" }; an error envelope has no "data".</summary>
internal sealed class ResponseEnvelope
{
    [JsonPropertyName("code")]
    public int Code { get; init; }

    [JsonPropertyName("status")]
    public string? Status { get; init; }

    [JsonPropertyName("data")]
    public JsonElement Data { get; init; }
}
