using System.Net.Http.Headers;

namespace Quillfray.Game.Backend;

/// <summary>
/// The backend client's HTTP: one shared <see cref="HttpClient"/> for every call and probe. Each request has its
/// own time-out, which covers connecting, the answer's headers and its body.
/// </summary>
public sealed class HttpClientTransport(HttpClient client) : IBackendTransport
{
    /// <summary>The User-Agent of every request.</summary>
    public const string UserAgent = "Quillfray-Engine; Version: 1.0";

    /// <summary>
    /// The client the composition root shares: at most 10 connections per server kept alive (closed after 60 idle
    /// seconds), no "Expect: 100-continue", no proxy, the platform's certificate validation, no overall time-out
    /// (each request brings its own).
    /// </summary>
    public static HttpClient CreateSharedClient()
    {
#pragma warning disable CA2000 // The handler is owned and disposed by the client.
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 10,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
            ConnectTimeout = TimeSpan.FromSeconds(4),
            UseProxy = false,
        };
#pragma warning restore CA2000
        var shared = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        shared.DefaultRequestHeaders.ExpectContinue = false;
        shared.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", UserAgent);
        return shared;
    }

    /// <inheritdoc/>
    public async Task<BackendHttpResponse> SendAsync(BackendHttpRequest request, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(request);
        using var message = new HttpRequestMessage(request.Method, request.Url);
        if (request.Body is not null)
        {
            message.Content = new ByteArrayContent(request.Body);
            message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }

        foreach (var (name, value) in request.Headers)
        {
            message.Headers.TryAddWithoutValidation(name, value);
        }

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        deadline.CancelAfter(request.Timeout);
        try
        {
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(deadline.Token).ConfigureAwait(false);
            return new BackendHttpResponse((int)response.StatusCode, body);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            throw new TimeoutException($"No answer within {request.Timeout.TotalSeconds:0.#} s");
        }
    }
}
