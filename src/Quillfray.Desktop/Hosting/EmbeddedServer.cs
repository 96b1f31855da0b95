using Microsoft.Extensions.Logging;
using Quillfray.Server.Configuration;
using Quillfray.Server.Hosting;

namespace Quillfray.Desktop.Hosting;

/// <summary>
/// Starts the game's own server in this process at the backend address. Its settings are read as a standalone
/// server reads them (built-in defaults, the file beside the executable, <paramref name="settingsFile"/>, then
/// QUILLFRAY_ environment variables), so the SQLite database lives in the user's data folder unless configured.
/// </summary>
internal sealed class EmbeddedServer(string? settingsFile, ILogger logger)
{
    public async Task<IAsyncDisposable> StartAsync(Uri backend, CancellationToken cancellation)
    {
        var settings = SettingsLoader.Load(settingsFile, new Dictionary<string, string?>
        {
            [nameof(ServerSettings.Urls)] = backend.GetLeftPart(UriPartial.Authority),
        });
        Directory.CreateDirectory(settings.DataDir);
        var host = new ServerHost();
        try
        {
            await host.StartAsync(new ServerHostOptions
            {
                Settings = settings,
                ConfigureLogging = logging =>
                {
                    logging.ClearProviders();
                    DesktopLogging.Configure(logging);
                    logging.SetMinimumLevel(LogLevel.Warning);
                },
            }, cancellation);
            logger.LogInformation("Embedded backend data in {Folder}", settings.DataDir);
            return host;
        }
        catch
        {
            await host.DisposeAsync();
            throw;
        }
    }
}
