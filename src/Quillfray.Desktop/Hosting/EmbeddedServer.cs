using Microsoft.Extensions.Logging;
using Quillfray.Server.Configuration;
using Quillfray.Server.Hosting;

namespace Quillfray.Desktop.Hosting;

/// <summary>Starts the game's own server in this process, with its SQLite database in the user's data folder.</summary>
internal static class EmbeddedServer
{
    public static async Task<IAsyncDisposable> StartAsync(Uri backend, string dataFolder, CancellationToken cancellation)
    {
        Directory.CreateDirectory(dataFolder);
        var host = new ServerHost();
        try
        {
            await host.StartAsync(new ServerHostOptions
            {
                Settings = new ServerSettings
                {
                    Urls = backend.GetLeftPart(UriPartial.Authority),
                    DataDir = dataFolder,
                },
                ConfigureLogging = logging =>
                {
                    logging.ClearProviders();
                    DesktopLogging.Configure(logging);
                    logging.SetMinimumLevel(LogLevel.Warning);
                },
            }, cancellation);
            return host;
        }
        catch
        {
            await host.DisposeAsync();
            throw;
        }
    }
}
