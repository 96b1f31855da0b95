/*
 * Turns the raw bytes of a request into a model or an ApiError, so that malformed JSON reaches the
 * client as an answer naming a field. Parse serves endpoints with a request model and passes a
 * JsonException to Describe, while CheckEmpty serves endpoints that take no request. IsAbsent lets
 * a caller tell a missing request from one worth parsing.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Api;

/// <summary>Turns a request body into its model, or into an error that names what is wrong (never an exception).</summary>
public static partial class RequestBody
{
    private const string BodyField = "body";

    public static (T? Model, ApiError? Error) Parse<T>(ReadOnlySpan<byte> body, JsonTypeInfo<T> type)
        where T : class
    {
        // Without this test an empty body would make the deserializer throw, and the client would
        // get the vaguer message from Describe.
        if (IsBlank(body))
        {
            return (null, ApiError.Invalid(BodyField, "a JSON object is required"));
        }

        try
        {
            var model = JsonSerializer.Deserialize(body, type);
            // The JSON literal null deserializes to a null model without an exception, so it needs
            // its own answer.
            return model is null ? (null, ApiError.Invalid(BodyField, "a JSON object is required, not null")) : (model, null);
        }
        catch (JsonException ex)
        {
            return (null, Describe(ex));
        }
    }

    /// <summary>Accepts the body of an endpoint without a request: nothing, the JSON null, or an object (ignored).</summary>
    public static ApiError? CheckEmpty(ReadOnlySpan<byte> body)
    {
        if (IsBlank(body))
        {
            return null;
        }

        try
        {
            var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 32 });
            reader.Read();
            var kind = reader.TokenType;
            if (kind != JsonTokenType.Null && kind != JsonTokenType.StartObject)
            {
                return ApiError.Invalid(BodyField, "this endpoint takes no request: send null");
            }

            // Walks to the end of the object, so broken JSON inside it is still refused although
            // its members are ignored. On null there is nothing to skip.
            reader.Skip();
            if (reader.Read())
            {
                return ApiError.Invalid(BodyField, "holds more than one JSON value");
            }

            return null;
        }
        catch (JsonException)
        {
            return ApiError.Invalid(BodyField, "is not valid JSON");
        }
    }

    /// <summary>True for a body that carries no request: nothing, or the JSON null.</summary>
    public static bool IsAbsent(ReadOnlySpan<byte> body)
    {
        var trimmed = body.Trim(" \t\r\n"u8);
        // Unlike IsBlank, this also counts the literal null as no request.
        return trimmed.IsEmpty || trimmed.SequenceEqual("null"u8);
    }

    private static bool IsBlank(ReadOnlySpan<byte> body) => body.Trim(" \t\r\n"u8).IsEmpty;

    private static ApiError Describe(JsonException ex)
    {
        // The names of missing members are taken from the exception's message, so this depends on
        // its wording. When the phrase is not found the list is empty and the path below names the
        // field instead.
        var missing = ex.Message.Contains("missing required properties", StringComparison.Ordinal)
            ? QuotedName().Matches(ex.Message).Select(match => match.Groups[1].Value).ToList()
            : [];
        if (missing.Count > 0)
        {
            return ApiError.Invalid(missing.ToDictionary(name => name, _ => new List<string> { "is required" }, StringComparer.Ordinal));
        }

        var path = ex.Path;
        // "$.friend.id" becomes "friend.id", an empty path or "$" becomes "body", and a path such
        // as "$[0]" is kept whole.
        var field = string.IsNullOrEmpty(path) || path == "$" ? BodyField : path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path;
        return ApiError.Invalid(field, "has the wrong type or is not valid JSON");
    }

    [GeneratedRegex("'([^']+)'")]
    private static partial Regex QuotedName();
}
