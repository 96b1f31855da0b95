using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Quillfray.Backend.Contracts;

namespace Quillfray.Game.Backend;

/// <summary>
/// How the game writes requests and reads answers of the shared contracts (<c>Quillfray.Backend.Contracts</c>):
/// every member under exactly its wire name, nulls written, only the characters JSON requires escaped; reading is
/// lenient, as the game always was: unknown members are ignored, missing ones (required or not) keep their defaults,
/// numbers may come as texts, and dates are read in any of the accepted formats (<see cref="WireDate"/>).
/// </summary>
public static class BackendJson
{
    /// <summary>The serializer options of requests and answers.</summary>
    public static JsonSerializerOptions Options { get; } = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        PropertyNameCaseInsensitive = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new WireDateConverter(), new JsonStringEnumConverter() },
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { NothingRequired } },
    };

    /// <summary>The JSON text of <paramref name="value"/> ("null" for null).</summary>
    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Reads <paramref name="json"/> as <typeparamref name="T"/>; throws <see cref="JsonException"/> when it is not.</summary>
    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    // The contracts mark what the server insists on; the game takes an answer without them, as it always did.
    private static void NothingRequired(JsonTypeInfo type)
    {
        foreach (var property in type.Properties)
        {
            property.IsRequired = false;
        }
    }
}
