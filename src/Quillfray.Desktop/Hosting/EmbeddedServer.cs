using System.Data.Common;
using Microsoft.Extensions.Logging;
using Quillfray.Server.Configuration;
using Quillfray.Server.Hosting;

namespace Quillfray.Desktop.Hosting;

/// <summary>
/// Starts the game's own server in this process at the backend address. Its settings are read as a standalone
/// server reads them (built-in defaults, the file beside the executable, <paramref name="settingsFile"/>, then
/// QUILLFRAY_ environment variables), so the SQLite database lives in the user's data folder unless configured.
/// A database that cannot be opened (a damaged file, say) fails the start with an <see cref="InvalidDataException"/>
/// that names it. Stopping it gives open connections (another window's room link, say) <see cref="ShutdownGrace"/>
/// to close and then drops them, so the game exits at once instead of waiting out the server's graceful shutdown.
/// </summary>
internal sealed class EmbeddedServer(string? settingsFile, ILogger logger)
{
    /// <summary>How long a stopping server waits for its open connections before it closes them.</summary>
    public static readonly TimeSpan ShutdownGrace = TimeSpan.FromSeconds(0.5);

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
                HandlesProcessSignals = false, // the game's window owns Ctrl+C and SIGTERM
                ConfigureLogging = logging =>
                {
                    logging.ClearProviders();
                    DesktopLogging.Configure(logging);
                    logging.SetMinimumLevel(LogLevel.Warning);
                },
            }, cancellation);
            logger.LogInformation("Embedded backend data in {Folder}", settings.DataDir);
            return new Running(host);
        }
        catch (Exception e)
        {
            await host.DisposeAsync();
            if (e is DbException database)
            {
                throw new InvalidDataException($"{DatabaseName(settings)} cannot be used ({database.Message})", database);
            }
            throw;
        }
    }

    /// <summary>A started server; disposing it stops it within <see cref="ShutdownGrace"/>.</summary>
    private sealed class Running(ServerHost host) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            using var grace = new CancellationTokenSource(ShutdownGrace);
            await host.StopAsync(grace.Token);
        }
    }

    /// <summary>The database for a message: the SQLite file's path, never a connection string (it may hold a password).</summary>
    private static string DatabaseName(ServerSettings settings) =>
        settings.UsesPostgres ? "the PostgreSQL database" : $"the database {settings.SqlitePath}";
}
