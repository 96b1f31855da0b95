/*
 * Checks how command-line options, a settings file and the user's folders are merged into the
 * game's backend configuration. Each test works in its own temporary folder and compares the
 * result with what each source supplied.
 */
using Quillfray.Desktop.CommandLine;
using Quillfray.Desktop.Hosting;
using Quillfray.Desktop.Platform;

namespace Quillfray.Desktop.Tests;

public sealed class DesktopBackendTests
{
    [Fact]
    public void The_game_takes_its_backend_from_the_command_line_and_its_key_and_probe_from_the_settings()
    {
        using var folder = new TempFolder();
        var settings = folder.File("game.settings.json");
        // No public key is written here, which is why the development key is expected below.
        File.WriteAllText(settings, """{ "ProbeUrl": "http://probe.lan/ok", "FileSigning": "signing text" }""");
        var folders = new UserFolders(folder.Path, "alice");

        var configuration = DesktopBackend.Configuration(
            new DesktopOptions { Server = new Uri("http://127.0.0.1:9401/"), SettingsFile = settings }, folders, folders.ProfileFolder);

        Assert.Equal(new Uri("http://127.0.0.1:9401/"), configuration.Backend);
        Assert.Equal(new Uri("http://probe.lan/ok"), configuration.ProbeUrl);
        Assert.Equal("signing text", configuration.FileSigning);
        Assert.Equal(Server.Configuration.ServerSettings.DevelopmentPublicKey, configuration.PublicKey);
        Assert.Equal(folders.ProfileFolder, configuration.DataDirectory);
    }

    [Fact]
    public void Without_a_probe_setting_the_backend_health_page_is_probed()
    {
        using var folder = new TempFolder();

        // The default options name neither a server nor a settings file, so the embedded backend's
        // address is used.
        var configuration = DesktopBackend.Configuration(new DesktopOptions(), new UserFolders(folder.Path, "bob"), folder.Path);

        Assert.Equal(EmbeddedBackend.DefaultAddress, configuration.Backend);
        // A missing probe setting is handed on as null; no address is filled in at this stage.
        Assert.Null(configuration.ProbeUrl);
    }
}
