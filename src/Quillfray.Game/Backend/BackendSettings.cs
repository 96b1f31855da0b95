using Quillfray.Game.Core;

namespace Quillfray.Game.Backend;

/// <summary>
/// The backend's base addresses per environment, the shared login key and the device identifier.
/// <see cref="Configure"/> is called once by the composition root (tests call it again to start afresh).
/// </summary>
public static class BackendSettings
{
    private static BackendConfiguration _configuration = new();
    private static Func<string> _deviceId = static () => string.Empty;
    private static string _backendUrl = string.Empty;

    /// <summary>The build's target environment.</summary>
    public static GameEnvironment Environment => Constants.GameEnvironment;

    /// <summary>The settings in force.</summary>
    public static BackendConfiguration Configuration => _configuration;

    /// <summary>The shared login key mixed into the login hash.</summary>
    public static string PublicKey => _configuration.PublicKey;

    /// <summary>The platform's identifier of this device (and profile), read anew on every use.</summary>
    public static string DeviceUniqueId => _deviceId();

    /// <summary>Takes the settings and the source of the device identifier; the base address is chosen again on next use.</summary>
    public static void Configure(BackendConfiguration configuration, Func<string> deviceId)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(deviceId);
        _configuration = configuration;
        _deviceId = deviceId;
        _backendUrl = string.Empty;
    }

    /// <summary>The base address of the build's environment followed by <paramref name="endpoint"/>.</summary>
    public static string GetFullUrl(string endpoint)
    {
        if (_backendUrl.Length == 0)
        {
            _backendUrl = Environment switch
            {
                GameEnvironment.Production => new Uri(_configuration.EffectiveLiveUrl, Constants.BackendVersion + "/").AbsoluteUri,
                GameEnvironment.PreProduction => _configuration.EffectivePreProductionUrl.AbsoluteUri,
                _ => _configuration.EffectiveDevelopmentUrl.AbsoluteUri,
            };
        }

        return _backendUrl + endpoint;
    }
}
