namespace Quillfray.Server.Api;

/// <summary>An API call as the session gate found it: the endpoint, and the caller when the endpoint needs a session.</summary>
public sealed record ApiCall(ApiEndpoint Endpoint, Caller? Caller);

/// <summary>
/// Runs before a call's body is read (and before the rate limiter): finds the endpoint of an API route and checks
/// the session of an endpoint that needs one, answering a missing or bad token at once, so a stranger never makes the
/// server read (or hold memory for) a body. The result is left as the <see cref="ApiCall"/> feature.
/// </summary>
public sealed class SessionGate(RequestDelegate next, EndpointTable endpoints, SessionService sessions)
{
    /// <summary>The route value that names the endpoint.</summary>
    public const string EndpointRouteValue = "endpoint";

    /// <summary>Marks the API routes (metadata), so that other routes pass the gate untouched.</summary>
    public static readonly object RouteMarker = new();

    public async Task InvokeAsync(HttpContext context)
    {
        if (context.GetEndpoint()?.Metadata.Contains(RouteMarker) == true
            && context.GetRouteValue(EndpointRouteValue) is string name
            && endpoints.TryGet(name, out var endpoint))
        {
            Caller? caller = null;
            if (endpoint.RequiresSession)
            {
                var (found, error) = await sessions.AuthenticateAsync(context.Request.Headers[SessionService.Header], context.Connection.RemoteIpAddress, context.RequestAborted);
                if (error is not null)
                {
                    await EnvelopeWriter.WriteAsync(context.Response, ApiReply.Failed(error), context.RequestAborted);
                    return;
                }

                caller = found;
            }

            context.Features.Set(new ApiCall(endpoint, caller));
        }

        await next(context);
    }
}
