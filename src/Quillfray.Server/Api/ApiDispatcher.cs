using System.Buffers;
using Quillfray.Server.Configuration;
using Quillfray.Server.Storage;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Api;

/// <summary>
/// Serves every API call: reads the body within the size limit, checks the session, runs the endpoint and writes
/// the envelope. Whatever goes wrong, the answer is HTTP 200 with an error envelope; unexpected failures are
/// logged here and answered as 500 without detail.
/// </summary>
public sealed partial class ApiDispatcher(EndpointTable endpoints, SessionService sessions, ServerSettings settings, ILogger<ApiDispatcher> logger)
{
    public async Task HandleAsync(HttpContext context, string name)
    {
        var cancellationToken = context.RequestAborted;
        ApiReply reply;
        try
        {
            reply = await ReplyAsync(context, name, cancellationToken);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            return;
        }
        catch (StoreBusyException ex)
        {
            LogBusy(logger, ex, name);
            reply = ApiReply.Failed(ApiError.Busy);
        }
        catch (Exception ex)
        {
            LogFailure(logger, ex, name);
            reply = ApiReply.Failed(ApiError.Internal);
        }

        await EnvelopeWriter.WriteAsync(context.Response, reply, cancellationToken);
    }

    private async Task<ApiReply> ReplyAsync(HttpContext context, string name, CancellationToken cancellationToken)
    {
        if (!endpoints.TryGet(name, out var endpoint))
        {
            return ApiReply.Failed(ApiError.UnknownEndpoint(context.Request.Path));
        }

        var (body, bodyError) = await ReadBodyAsync(context.Request, endpoint.MaxBodyBytes ?? settings.MaxBodyBytes, cancellationToken);
        if (bodyError is not null)
        {
            return ApiReply.Failed(bodyError);
        }

        Caller? caller = null;
        if (endpoint.RequiresSession)
        {
            var (found, sessionError) = await sessions.AuthenticateAsync(context.Request.Headers[SessionService.Header], cancellationToken);
            if (sessionError is not null)
            {
                return ApiReply.Failed(sessionError);
            }

            caller = found;
        }

        return await endpoint.InvokeAsync(caller, body, cancellationToken);
    }

    private static async Task<(ReadOnlyMemory<byte> Body, ApiError? Error)> ReadBodyAsync(HttpRequest request, int limit, CancellationToken cancellationToken)
    {
        if (request.ContentLength > limit)
        {
            return (default, TooLarge(limit));
        }

        var buffer = new ArrayBufferWriter<byte>((int)Math.Min(request.ContentLength ?? 1024, limit) + 1);
        var stream = request.Body;
        while (true)
        {
            var read = await stream.ReadAsync(buffer.GetMemory(4096), cancellationToken);
            if (read == 0)
            {
                return (buffer.WrittenMemory, null);
            }

            buffer.Advance(read);
            if (buffer.WrittenCount > limit)
            {
                return (default, TooLarge(limit));
            }
        }
    }

    private static ApiError TooLarge(int limit) => ApiError.Invalid("body", $"must be at most {limit} bytes");

    [LoggerMessage(Level = LogLevel.Warning, Message = "The endpoint {Endpoint} found the database busy")]
    private static partial void LogBusy(ILogger logger, Exception exception, string endpoint);

    [LoggerMessage(Level = LogLevel.Error, Message = "The endpoint {Endpoint} failed")]
    private static partial void LogFailure(ILogger logger, Exception exception, string endpoint);
}
