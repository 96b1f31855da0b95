/*
 * Checks how the desktop game picks the address of its social network and wires the provider into
 * the game's static entry points. The address tests write a settings file into a temporary folder
 * and resolve it together with the server option. The installation tests run on a HeadlessHost and
 * change static state that outlives them, so each one cleans up in a finally block: objects are
 * destroyed, a frame is run and the statics are reset.
 */
using Quillfray.Desktop.CommandLine;
using Quillfray.Desktop.Hosting;
using Quillfray.Desktop.Platform;
using Quillfray.Engine.Hosting;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;
using Quillfray.Game.Player;
using Quillfray.Game.Social;

namespace Quillfray.Desktop.Tests;

public sealed class DesktopSocialTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The setting wins over the server, and the server over the loopback default. A server address
    /// gets "social/" appended, while a setting is used as it is, apart from trimmed spaces and an
    /// added final slash.
    /// </summary>
    [Theory]
    [InlineData(null, null, "http://127.0.0.1:8082/social/")]
    [InlineData(null, "https://play.example.org/api", "https://play.example.org/api/social/")]
    [InlineData("https://graph.example.org/v1", "https://play.example.org/", "https://graph.example.org/v1/")]
    [InlineData(" http://127.0.0.1:9000/social/ ", null, "http://127.0.0.1:9000/social/")]
    public void The_address_is_the_setting_or_else_the_backends_stand_in(string? setting, string? server, string expected)
    {
        var options = Options(setting, server);

        Assert.Equal(expected, DesktopSocial.Address(options, Folders()).AbsoluteUri);
    }

    [Theory]
    [InlineData("ftp://graph.example.org/")]
    [InlineData("graph.example.org")]
    public void An_address_that_is_not_http_is_refused_with_the_settings_name(string setting)
    {
        // The message must name the setting, so that a player knows which entry of the settings
        // file to correct.
        var error = Assert.Throws<InvalidOperationException>(() => DesktopSocial.Address(Options(setting, null), Folders()));

        Assert.Contains("SocialProviderUrl", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Installing_makes_the_provider_the_games_social_network_and_its_picture_pattern()
    {
        var host = new HeadlessHost();
        using var http = DesktopSocial.CreateClient();
        // Read before Install overwrites it, so that the finally block can put the same pattern
        // back.
        var pattern = Constants.SocialAvatarUrl;
        try
        {
            // The address has no final slash here, yet the picture pattern below must still have
            // one between "social" and the {0} placeholder.
            var provider = DesktopSocial.Install(host.Runtime, http, new Uri("http://127.0.0.1:9000/social"), new NoAccountPicker());

            Assert.Same(provider, SocialNetworkClient.Instance.Provider);
            Assert.Same(SocialNetworkClient.Instance, SocialNetwork.Current);
            Assert.IsType<SocialNetworkAccountSource>(BackendClientActions.Social);
            Assert.True(SocialNetwork.Current.IsConfigured);
            Assert.Equal("http://127.0.0.1:9000/social/{0}/picture?type=square", Constants.SocialAvatarUrl);
            Assert.Equal(DesktopSocial.MaxAnswerBytes, http.MaxResponseContentBufferSize);
        }
        finally
        {
            // The object is reached through Instance, so it has to be destroyed before HostRuntime
            // is cleared.
            host.Runtime.Destroy(SocialNetworkClient.Instance.GameObject);
            host.RunFrame();
            Constants.SocialAvatarUrl = pattern;
            SocialNetwork.Current = new NoSocialNetwork();
            BackendClientActions.Social = new NoSocialAccount();
            Singleton<SocialNetworkClient>.HostRuntime = null;
            Singleton<AnalyticController>.HostRuntime = null;
        }
    }

    [Fact]
    public void Practice_has_no_social_network_but_the_match_counter_event_is_safe_to_call()
    {
        var host = new HeadlessHost();
        try
        {
            // Practice leaves the network client in place but unconfigured, so game code can still
            // ask it whether a network exists.
            DesktopSocial.InstallFromSettings(host.Runtime, new DesktopOptions { Practice = true }, Folders(), new RecordingLogger());

            // There is no assertion for this call: the test fails if it throws.
            AnalyticController.Instance.SaveMatchNumber(3);

            Assert.False(SocialNetworkClient.Instance.IsConfigured);
        }
        finally
        {
            host.Runtime.Destroy(SocialNetworkClient.Instance.GameObject);
            host.Runtime.Destroy(AnalyticController.Instance.GameObject);
            host.RunFrame();
            Singleton<SocialNetworkClient>.HostRuntime = null;
            Singleton<AnalyticController>.HostRuntime = null;
        }
    }

    /// <summary>
    /// A null setting writes an empty JSON object, which is how the fallback to the server or the
    /// default is reached. The setting goes into the JSON unescaped, so test values must not
    /// contain quotes or backslashes.
    /// </summary>
    private DesktopOptions Options(string? setting, string? server)
    {
        var file = _folder.File("settings.json");
        File.WriteAllText(file, setting is null ? "{}" : $"{{\"SocialProviderUrl\": \"{setting}\"}}");
        return new DesktopOptions { SettingsFile = file, Server = server is null ? null : new Uri(server) };
    }

    private UserFolders Folders() => new(_folder.Path, "default");
}
