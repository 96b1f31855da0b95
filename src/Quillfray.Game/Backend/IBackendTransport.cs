namespace Quillfray.Game.Backend;

/// <summary>One HTTP request of the backend client: method, address, body, extra headers and its time-out.</summary>
public sealed record BackendHttpRequest(HttpMethod Method, Uri Url, byte[]? Body, IReadOnlyDictionary<string, string> Headers, TimeSpan Timeout);

/// <summary>An HTTP answer: its status code and its body text (empty when there was none).</summary>
public sealed record BackendHttpResponse(int StatusCode, string Body);

/// <summary>
/// Where the backend client's requests go: the real <see cref="HttpClientTransport"/>, or a fake in tests. A request
/// that cannot be made throws <see cref="HttpRequestException"/>; one that takes longer than its time-out throws
/// <see cref="TimeoutException"/>. Implementations may complete on any thread.
/// </summary>
public interface IBackendTransport
{
    /// <summary>Sends <paramref name="request"/> and reads the whole answer.</summary>
    Task<BackendHttpResponse> SendAsync(BackendHttpRequest request, CancellationToken cancellation);
}
