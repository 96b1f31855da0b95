using System.Net;
using System.Text.Json.Serialization.Metadata;
using Quillfray.Server.Limits;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Api;

/// <summary>The player a session belongs to, the device it was opened on, and the token's hash.</summary>
public sealed record Caller(long UserId, string DeviceId, byte[] TokenHash)
{
    /// <summary>When the session expires; <see cref="SessionService"/> sets it (a caller made without it never expires).</summary>
    public DateTimeOffset ExpiresAt { get; init; } = DateTimeOffset.MaxValue;
}

/// <summary>An endpoint's answer: the data model with its JSON contract, or an error.</summary>
public readonly record struct ApiReply(object? Data, JsonTypeInfo? DataType, ApiError? Error)
{
    public static ApiReply From<T>(Outcome<T> outcome, JsonTypeInfo<T> type)
        where T : class =>
        outcome.Error is { } error ? new ApiReply(null, null, error) : new ApiReply(outcome.Value, type, null);

    public static ApiReply Failed(ApiError error) => new(null, null, error);
}

/// <summary>One endpoint: whether it needs a session, its body limit, and how it turns a body into an answer.</summary>
public abstract class ApiEndpoint(bool requiresSession)
{
    public bool RequiresSession { get; } = requiresSession;

    /// <summary>The largest body this endpoint takes, or null for the server's general limit.</summary>
    public int? MaxBodyBytes { get; init; }

    /// <summary>The per-player rate limit that counts this endpoint's calls, or null.</summary>
    public PlayerLimit? RateLimit { get; set; }

    /// <summary>
    /// Runs the endpoint; <paramref name="caller"/> is null exactly when no session is required, and
    /// <paramref name="from"/> is the network address the call came from.
    /// </summary>
    public abstract Task<ApiReply> InvokeAsync(Caller? caller, IPAddress? from, ReadOnlyMemory<byte> body, CancellationToken cancellationToken);
}

/// <summary>Endpoint names (case-sensitive) to their handlers; modules add theirs at start.</summary>
public sealed class EndpointTable
{
    private readonly Dictionary<string, ApiEndpoint> _endpoints = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => _endpoints.Keys;

    /// <summary>An endpoint that needs a session and a request body (of at most <paramref name="maxBodyBytes"/> when given).</summary>
    public void Map<TRequest, TResult>(
        string name,
        JsonTypeInfo<TRequest> request,
        JsonTypeInfo<TResult> result,
        Func<Caller, TRequest, CancellationToken, Task<Outcome<TResult>>> handler,
        int? maxBodyBytes = null)
        where TRequest : class
        where TResult : class =>
        Add(name, new BodyEndpoint<TRequest, TResult>(true, request, result, (caller, _, body, ct) => handler(caller!, body, ct)) { MaxBodyBytes = maxBodyBytes });

    /// <summary>An endpoint that needs a session and takes no request (the body is empty, null or ignored).</summary>
    public void Map<TResult>(string name, JsonTypeInfo<TResult> result, Func<Caller, CancellationToken, Task<Outcome<TResult>>> handler)
        where TResult : class =>
        Add(name, new NoBodyEndpoint<TResult>(result, handler));

    /// <summary>
    /// A session endpoint whose request older clients leave out: an empty body or the JSON null reaches
    /// <paramref name="handler"/> as null, anything else must be a valid <typeparamref name="TRequest"/>.
    /// </summary>
    public void MapOptional<TRequest, TResult>(
        string name,
        JsonTypeInfo<TRequest> request,
        JsonTypeInfo<TResult> result,
        Func<Caller, TRequest?, CancellationToken, Task<Outcome<TResult>>> handler)
        where TRequest : class
        where TResult : class =>
        Add(name, new BodyEndpoint<TRequest, TResult>(true, request, result, (caller, _, body, token) => handler(caller!, body, token), optional: true));

    /// <summary>
    /// An endpoint open without a session (the login), taking bodies of at most <paramref name="maxBodyBytes"/>;
    /// its handler learns the caller's network address.
    /// </summary>
    public void MapAnonymous<TRequest, TResult>(
        string name,
        JsonTypeInfo<TRequest> request,
        JsonTypeInfo<TResult> result,
        Func<TRequest, IPAddress?, CancellationToken, Task<Outcome<TResult>>> handler,
        int maxBodyBytes)
        where TRequest : class
        where TResult : class =>
        Add(name, new BodyEndpoint<TRequest, TResult>(false, request, result, (_, from, body, ct) => handler(body, from, ct)) { MaxBodyBytes = maxBodyBytes });

    /// <summary>Counts a mapped endpoint's calls against a per-player rate limit.</summary>
    public void Limit(string name, PlayerLimit limit) => _endpoints[name].RateLimit = limit;

    public bool TryGet(string name, out ApiEndpoint endpoint) => _endpoints.TryGetValue(name, out endpoint!);

    private void Add(string name, ApiEndpoint endpoint)
    {
        if (!_endpoints.TryAdd(name, endpoint))
        {
            throw new InvalidOperationException($"The endpoint {name} is mapped twice.");
        }
    }

    private sealed class BodyEndpoint<TRequest, TResult>(
        bool requiresSession,
        JsonTypeInfo<TRequest> request,
        JsonTypeInfo<TResult> result,
        Func<Caller?, IPAddress?, TRequest, CancellationToken, Task<Outcome<TResult>>> handler,
        bool optional = false) : ApiEndpoint(requiresSession)
        where TRequest : class
        where TResult : class
    {
        public override async Task<ApiReply> InvokeAsync(Caller? caller, IPAddress? from, ReadOnlyMemory<byte> body, CancellationToken cancellationToken)
        {
            if (optional && RequestBody.IsAbsent(body.Span))
            {
                return ApiReply.From(await handler(caller, from, null!, cancellationToken), result);
            }

            var (model, error) = NulCheck.Check(body.Span) is { } nul ? (null, nul) : RequestBody.Parse(body.Span, request);
            if (error is not null)
            {
                return ApiReply.Failed(error);
            }

            return ApiReply.From(await handler(caller, from, model!, cancellationToken), result);
        }
    }

    private sealed class NoBodyEndpoint<TResult>(JsonTypeInfo<TResult> result, Func<Caller, CancellationToken, Task<Outcome<TResult>>> handler)
        : ApiEndpoint(true)
        where TResult : class
    {
        public override async Task<ApiReply> InvokeAsync(Caller? caller, IPAddress? from, ReadOnlyMemory<byte> body, CancellationToken cancellationToken)
        {
            if (RequestBody.CheckEmpty(body.Span) is { } error)
            {
                return ApiReply.Failed(error);
            }

            return ApiReply.From(await handler(caller!, cancellationToken), result);
        }
    }
}
