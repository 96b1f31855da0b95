using System.Data.Common;
using System.Diagnostics;
using Quillfray.Server.Configuration;
using Quillfray.Server.Hosting;
using Quillfray.Server.Storage;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Api;

/// <summary>
/// Serves every API call that passed the <see cref="SessionGate"/>: reads the body within the size limit, runs the
/// endpoint and writes the envelope. Whatever goes wrong, the answer is HTTP 200 with an error envelope; unexpected
/// failures are logged here and answered as 500 without detail.
/// </summary>
internal sealed partial class ApiDispatcher(BodyReader bodies, ServerSettings settings, ServerMetrics metrics, ILogger<ApiDispatcher> logger)
{
    public async Task HandleAsync(HttpContext context, string name)
    {
        var cancellationToken = context.RequestAborted;
        var startedAt = Stopwatch.GetTimestamp();
        ApiReply reply;
        try
        {
            reply = await ReplyAsync(context, cancellationToken);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            return;
        }
        catch (BadHttpRequestException ex)
        {
            // The client stopped sending (or sent too slowly) before its body was whole: its own doing, not ours.
            LogBodyNotReceived(logger, name, ex.Message);
            reply = ApiReply.Failed(ApiError.Invalid("body", "was not received whole"));
        }
        catch (StoreBusyException ex)
        {
            LogBusy(logger, ex, name);
            metrics.StoreFailed();
            reply = ApiReply.Failed(ApiError.DatabaseBusy);
        }
        catch (Exception ex)
        {
            LogFailure(logger, ex, name);
            if (ex is DbException)
            {
                metrics.StoreFailed();
            }

            reply = ApiReply.Failed(ApiError.Internal);
        }

        await EnvelopeWriter.WriteAsync(context.Response, reply, cancellationToken);
        metrics.ApiAnswered(context.Features.Get<ApiCall>() is null ? null : name, reply, Stopwatch.GetElapsedTime(startedAt));
    }

    private async Task<ApiReply> ReplyAsync(HttpContext context, CancellationToken cancellationToken)
    {
        if (context.Features.Get<ApiCall>() is not { } call)
        {
            return ApiReply.Failed(ApiError.UnknownEndpoint(context.Request.Path));
        }

        var (body, bodyError) = await bodies.ReadAsync(context.Request, call.Endpoint.MaxBodyBytes ?? settings.MaxBodyBytes, cancellationToken);
        if (bodyError is not null)
        {
            return ApiReply.Failed(bodyError);
        }

        using (body)
        {
            return await call.Endpoint.InvokeAsync(call.Caller, context.Connection.RemoteIpAddress, body!.Contiguous(), cancellationToken);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "A request to {Endpoint} ended before its body was whole: {Reason}")]
    private static partial void LogBodyNotReceived(ILogger logger, string endpoint, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The endpoint {Endpoint} found the database busy")]
    private static partial void LogBusy(ILogger logger, Exception exception, string endpoint);

    [LoggerMessage(Level = LogLevel.Error, Message = "The endpoint {Endpoint} failed")]
    private static partial void LogFailure(ILogger logger, Exception exception, string endpoint);
}
