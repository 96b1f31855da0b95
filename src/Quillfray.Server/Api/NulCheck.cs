using System.Text.Json;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Api;

/// <summary>
/// Refuses texts holding U+0000 (written "\u0000" in JSON): PostgreSQL cannot store it in a text and SQLite cuts
/// texts at it, so both stores refuse it the same way, as invalid input naming the member.
/// </summary>
public static class NulCheck
{
    public static ApiError? Check(ReadOnlySpan<byte> body)
    {
        // JSON has no raw NUL in a string, so without this escape there is nothing to look for.
        if (body.IndexOf("\\u0000"u8) < 0)
        {
            return null;
        }

        var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 64 });
        var member = "body";
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is not (JsonTokenType.PropertyName or JsonTokenType.String))
                {
                    continue;
                }

                var text = reader.GetString()!;
                if (text.Contains('\0', StringComparison.Ordinal))
                {
                    return ApiError.Invalid(reader.TokenType == JsonTokenType.PropertyName ? "body" : member, "must not contain the character U+0000");
                }

                if (reader.TokenType == JsonTokenType.PropertyName)
                {
                    member = text;
                }
            }
        }
        catch (JsonException)
        {
            // Not JSON: the parser answers that.
        }

        return null;
    }
}
