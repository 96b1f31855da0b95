using Microsoft.Extensions.Logging;
using Quillfray.Desktop.CommandLine;
using Quillfray.Desktop.Platform;
using Quillfray.Engine.Core;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;
using Quillfray.Game.Player;
using Quillfray.Game.Social;
using Quillfray.Server.Configuration;

namespace Quillfray.Desktop.Hosting;

/// <summary>
/// The game's social network on the desktop: the provider at the setting SocialProviderUrl
/// (QUILLFRAY_SOCIALPROVIDERURL), the same address the server proves tokens with, or else the configured backend's
/// stand-in under "social/"; its requests go through a client of its own with a 1 MB answer cap.
/// </summary>
internal static class DesktopSocial
{
    /// <summary>The largest answer read from the social network.</summary>
    public const int MaxAnswerBytes = 1024 * 1024;

    private static HttpClient? _client;

    /// <summary>The social network's graph API address for <paramref name="options"/>.</summary>
    public static Uri Address(DesktopOptions options, UserFolders folders)
    {
        var settings = SettingsLoader.Load(options.SettingsFile ?? folders.ExistingSettingsFile, new Dictionary<string, string?>());
        var configured = settings.SocialProviderUrl.Trim();
        if (configured.Length == 0)
        {
            return new Uri(WithSlash(options.Server ?? EmbeddedBackend.DefaultAddress), "social/");
        }

        return Uri.TryCreate(configured, UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps)
            ? WithSlash(address)
            : throw new InvalidOperationException("The setting SocialProviderUrl must be an http or https address.");
    }

    /// <summary>
    /// Makes <paramref name="address"/> the social network of the game in <paramref name="runtime"/>: the provider of
    /// <see cref="SocialNetworkClient"/>, whose login page is <paramref name="picker"/>, the account the backend profile
    /// links to (its id proven by its token), and the pattern of profile-picture addresses. The shell starts it (<see cref="SocialNetworkClient.Initialization"/>).
    /// </summary>
    public static HttpSocialProvider Install(EngineRuntime runtime, HttpClient http, Uri address, ISocialAccountPicker picker)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var provider = new HttpSocialProvider(http, address, runtime.MainThread) { Picker = picker };
        LiveIn(runtime);
        SocialNetworkClient.Instance.Provider = provider;
        SocialNetwork.Current = SocialNetworkClient.Instance;
        BackendClientActions.Social = new SocialNetworkAccountSource(SocialNetworkClient.Instance);
        Constants.SocialAvatarUrl = provider.BaseAddress.AbsoluteUri + "{0}/picture?type=square";
        return provider;
    }

    /// <summary>
    /// Installs the social network of the settings with no login page yet (the shell brings its account picker). In
    /// practice, or with a bad setting (one log line), the social layer has no provider and the player is a guest.
    /// </summary>
    public static void InstallFromSettings(EngineRuntime runtime, DesktopOptions options, UserFolders folders, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(options);
        LiveIn(runtime);
        if (options.Practice)
        {
            return;
        }

        try
        {
            Install(runtime, Client, Address(options, folders), new NoAccountPicker());
        }
        catch (Exception e) when (e is InvalidOperationException or FileNotFoundException or InvalidDataException)
        {
            logger.LogWarning("No social network: {Reason}", e.Message);
        }
    }

    /// <summary>A client for the social network: answers capped at <see cref="MaxAnswerBytes"/>, time-outs per request.</summary>
    public static HttpClient CreateClient() => new()
    {
        MaxResponseContentBufferSize = MaxAnswerBytes,
        Timeout = HttpSocialProvider.RequestTimeout + TimeSpan.FromSeconds(5),
    };

    /// <summary>The one client of the game's social network, kept for the whole run.</summary>
    private static HttpClient Client => _client ??= CreateClient();

    /// <summary>The social layer's single objects live in <paramref name="runtime"/>.</summary>
    private static void LiveIn(EngineRuntime runtime)
    {
        Singleton<SocialNetworkClient>.HostRuntime = runtime;
        Singleton<AnalyticController>.HostRuntime = runtime;
    }

    private static Uri WithSlash(Uri address) => address.AbsoluteUri.EndsWith('/') ? address : new Uri(address.AbsoluteUri + "/");
}
