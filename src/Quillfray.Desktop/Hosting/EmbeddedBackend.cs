using System.Net;
using Microsoft.Extensions.Logging;

namespace Quillfray.Desktop.Hosting;

/// <summary>Starts the game's server inside this process, listening at the backend address.</summary>
internal delegate Task<IAsyncDisposable> StartServer(Uri backend, CancellationToken cancellation);

/// <summary>
/// Makes sure a local backend answers: when the configured backend is on this machine (a loopback address) and
/// nothing answers its <c>/health</c>, the server is started in this process. A second game instance finds the
/// first one's server answering and uses it; when two start at once, the one that loses the port uses the other's.
/// A remote backend is left alone. A server that cannot start (a damaged database, an unusable data folder) is
/// logged and the game runs without it.
/// </summary>
internal sealed class EmbeddedBackend(HttpClient probe, StartServer startServer, ILogger logger)
{
    /// <summary>The backend the game uses when no other is configured.</summary>
    public static readonly Uri DefaultAddress = new("http://127.0.0.1:8082/");

    public static bool IsLocal(Uri backend) => backend.IsLoopback;

    /// <summary>The server started here (to be disposed at exit), or null when another one serves.</summary>
    public async Task<IAsyncDisposable?> EnsureRunningAsync(Uri backend, CancellationToken cancellation)
    {
        if (!IsLocal(backend))
        {
            return null;
        }
        if (await AnswersAsync(backend, cancellation))
        {
            logger.LogInformation("Using the backend already running at {Backend}", backend);
            return null;
        }
        Exception failure;
        try
        {
            var server = await startServer(backend, cancellation);
            logger.LogInformation("Started the embedded backend at {Backend}", backend);
            return server;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
            or InvalidDataException or FormatException or System.Net.Sockets.SocketException)
        {
            failure = e;
        }
        if (await AnswersAsync(backend, cancellation))
        {
            logger.LogInformation("Another instance started the backend at {Backend} first; using it", backend);
            return null;
        }
        logger.LogError("The embedded backend could not start at {Backend}: {Reason}", backend, failure.Message);
        return null;
    }

    private async Task<bool> AnswersAsync(Uri backend, CancellationToken cancellation)
    {
        try
        {
            using var response = await probe.GetAsync(new Uri(backend, "/health"), cancellation);
            return response.StatusCode == HttpStatusCode.OK;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancellation.IsCancellationRequested)
        {
            return false;
        }
    }
}
