/*
 * Turns an ApiReply into the JSON envelope sent to the client. WriteAsync sets the status and
 * headers, lets Write build the object in the response's pipe, then flushes the pipe to the
 * network. Failure shows only in the envelope's code, not in the HTTP status.
 */
using System.Text.Json;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Api;

/// <summary>Writes the success or error envelope as the whole response (always HTTP 200, JSON).</summary>
public static class EnvelopeWriter
{
    public static async Task WriteAsync(HttpResponse response, ApiReply reply, CancellationToken cancellationToken)
    {
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/json; charset=utf-8";
        // Disposing the JSON writer hands its last buffered bytes to BodyWriter, so the block must
        // end before the flush below.
        using (var writer = new Utf8JsonWriter(response.BodyWriter))
        {
            Write(writer, reply);
        }

        await response.BodyWriter.FlushAsync(cancellationToken);
    }

    private static void Write(Utf8JsonWriter writer, ApiReply reply)
    {
        writer.WriteStartObject();
        if (reply.Error is { } error)
        {
            writer.WriteNumber("code", error.Code);
            writer.WriteString("status", error.Status);
            writer.WriteNumber("errorCode", (int)error.ErrorCode);
            writer.WriteString("errorMessage", error.ErrorMessage);
            writer.WritePropertyName("errorDetails");
            if (error.ErrorDetails is null)
            {
                writer.WriteNullValue();
            }
            else
            {
                JsonSerializer.Serialize(writer, error.ErrorDetails, WireJson.Default.IReadOnlyDictionaryStringListString);
            }
        }
        else
        {
            writer.WriteNumber("code", 200);
            writer.WriteString("status", "OK");
            writer.WritePropertyName("data");
            // DataType is set whenever Error is null, as ApiReply.From fills both data and type on
            // success.
            JsonSerializer.Serialize(writer, reply.Data, reply.DataType!);
        }

        writer.WriteEndObject();
    }
}
