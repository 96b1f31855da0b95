using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillfray.Game.Backend;

/// <summary>
/// The wire conventions of every endpoint: a model is an object of its public fields under exactly their declared
/// names, nulls written, only the characters JSON requires escaped; unknown members are ignored, missing ones keep
/// their defaults; dates are read in any of the accepted formats and written in the UTC output format.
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
        Converters = { new BackendDateConverter(), new JsonStringEnumConverter() },
    };

    /// <summary>The JSON text of <paramref name="value"/> ("null" for null).</summary>
    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Reads <paramref name="json"/> as <typeparamref name="T"/>; throws <see cref="JsonException"/> when it is not.</summary>
    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>Reads a date in any of the accepted formats.</summary>
    public static bool TryParseDate(string? text, out DateTime date) =>
        DateTime.TryParseExact(text, [.. BackendSettings.DefaultDateTimeFormats], CultureInfo.InvariantCulture,
            BackendSettings.DateTimeStyles, out date);

    private sealed class BackendDateConverter : JsonConverter<DateTime>
    {
        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var text = reader.GetString();
            return TryParseDate(text, out var date) ? date : throw new JsonException($"Not a date: {text}");
        }

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ToUniversalTime().ToString(
                BackendSettings.DefaultDateTimeFormats[BackendSettings.DefaultUtcOutputIndex], CultureInfo.InvariantCulture));
    }
}
