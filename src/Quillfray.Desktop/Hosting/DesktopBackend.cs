using Quillfray.Desktop.CommandLine;
using Quillfray.Desktop.Platform;
using Quillfray.Engine.Core;
using Quillfray.Game.Backend;
using Quillfray.Server.Configuration;

namespace Quillfray.Desktop.Hosting;

/// <summary>
/// The game's backend client on the desktop: its settings come from the one settings model (the shared login key,
/// the file-signing text and the probe address from the settings files and QUILLFRAY_ variables, the backend from
/// --server or the default), and its requests go through the one shared <see cref="HttpClient"/>.
/// </summary>
internal static class DesktopBackend
{
    /// <summary>The backend client's settings for <paramref name="options"/>; the action log and file cache live in <paramref name="dataDirectory"/>.</summary>
    public static BackendConfiguration Configuration(DesktopOptions options, UserFolders folders, string dataDirectory)
    {
        var settings = LoadSettings(options, folders);
        return new BackendConfiguration
        {
            Backend = options.Server ?? EmbeddedBackend.DefaultAddress,
            ProbeUrl = string.IsNullOrWhiteSpace(settings.ProbeUrl) ? null : new Uri(settings.ProbeUrl),
            PublicKey = settings.PublicKey,
            FileSigning = settings.FileSigning,
            DataDirectory = dataDirectory,
        };
    }

    /// <summary>How long the room client's join, rejoin or leave waits for an answer, from the settings.</summary>
    public static TimeSpan RoomCallTimeout(DesktopOptions options, UserFolders folders) =>
        TimeSpan.FromSeconds(LoadSettings(options, folders).RoomCallTimeoutSeconds);

    /// <summary>Installs the backend client in <paramref name="runtime"/> on the shared <paramref name="http"/> client.</summary>
    public static ServerController Install(EngineRuntime runtime, HttpClient http, BackendConfiguration configuration) =>
        BackendClient.Install(runtime, configuration, new HttpClientTransport(http));

    private static ServerSettings LoadSettings(DesktopOptions options, UserFolders folders) =>
        SettingsLoader.Load(options.SettingsFile ?? folders.ExistingSettingsFile, new Dictionary<string, string?>());
}
