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
/// that names it.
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

    /// <summary>The database for a message: the SQLite file's path, never a connection string (it may hold a password).</summary>
    private static string DatabaseName(ServerSettings settings) =>
        settings.UsesPostgres ? "the PostgreSQL database" : $"the database {settings.SqlitePath}";
}
