using System.Collections.Concurrent;
using System.Text;
using Quillfray.Game.Backend;

namespace Quillfray.Game.Tests.Backend;

/// <summary>
/// The backend client's transport in process: every request goes to the one <see cref="Handler"/>; a request nobody
/// handles fails as a refused connection would, so no test hangs on it. The probe of the connectivity monitor is
/// answered by <see cref="Online"/>.
/// </summary>
internal sealed class FakeTransport : IBackendTransport
{
    // The login and the device description go straight to the transport, beside the request queue.
    private static readonly string[] SentBesideTheQueue = ["login", "setDeviceInfo"];

    private int _inFlight;

    /// <summary>Answers the backend calls; null: every call fails.</summary>
    public Func<BackendHttpRequest, Task<BackendHttpResponse>>? Handler { get; set; }

    /// <summary>Whether the probe succeeds.</summary>
    public bool Online { get; set; } = true;

    /// <summary>The backend calls received, in order (probes not counted).</summary>
    public ConcurrentQueue<BackendHttpRequest> Calls { get; } = new();

    /// <summary>The most calls of the request queue that were in flight at once.</summary>
    public int MostInFlight { get; private set; }

    /// <summary>The endpoint names received, in order.</summary>
    public IEnumerable<string> Endpoints => Calls.Select(call => call.Url.Segments[^1]);

    public async Task<BackendHttpResponse> SendAsync(BackendHttpRequest request, CancellationToken cancellation)
    {
        if (request.Method == HttpMethod.Get)
        {
            return Online ? new BackendHttpResponse(200, "ok") : throw new HttpRequestException(HttpRequestError.ConnectionError, "offline");
        }

        Calls.Enqueue(request);
        var queued = !SentBesideTheQueue.Contains(request.Url.Segments[^1]);
        if (queued)
        {
            MostInFlight = Math.Max(MostInFlight, Interlocked.Increment(ref _inFlight));
        }

        try
        {
            var handler = Handler ?? throw new HttpRequestException(HttpRequestError.ConnectionError, "No handler for " + request.Url);
            return await handler(request);
        }
        finally
        {
            if (queued)
            {
                Interlocked.Decrement(ref _inFlight);
            }
        }
    }

    /// <summary>A success envelope around <paramref name="dataJson"/>.</summary>
    public static BackendHttpResponse Ok(string dataJson) => new(200, "{\"code\":200,\"status\":\"OK\",\"data\":" + dataJson + "}");

    /// <summary>The body of a request as text.</summary>
    public static string Body(BackendHttpRequest request) => Encoding.UTF8.GetString(request.Body ?? []);

    /// <summary>Answers each endpoint from <paramref name="answers"/> (endpoint → data JSON); other endpoints fail.</summary>
    public void Answer(IReadOnlyDictionary<string, string> answers) =>
        Handler = request => answers.TryGetValue(request.Url.Segments[^1], out var data)
            ? Task.FromResult(Ok(data))
            : throw new HttpRequestException(HttpRequestError.ConnectionError, "No answer for " + request.Url);
}
