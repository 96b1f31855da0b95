using Quillfray.Engine.Services;
using Quillfray.Game.Backend.Models;
using Quillfray.Game.Core;

namespace Quillfray.Game.Backend;

/// <summary>Builds the login request and sends the device description after each login.</summary>
public static class BackEndClientActions
{
    /// <summary>The device described in the device description; the composition root sets it.</summary>
    public static IDevice Device { get; set; } = new FixedDevice();

    /// <summary>The social-network id of the logged-in social-network user (empty when none).</summary>
    public static Func<string> SocialId { get; set; } = static () => string.Empty;

    /// <summary>The login: the device identifier, its login hash, no platform id, the social-network id.</summary>
    public static LoginRequest PrepareLogin() => new()
    {
        hash = CommonFunctions.EncryptWithSignature(BackEndSettings.PUBLIC_KEY, BackEndSettings.GetDeviceUniqueID),
        facebookid = SocialId() ?? string.Empty,
        platformid = string.Empty,
        deviceid = BackEndSettings.GetDeviceUniqueID,
    };

    /// <summary>Sends the device description straight to the transport (nothing depends on its outcome).</summary>
    public static void SaveDeviceInfo()
    {
        var request = new DeviceInfoRequest
        {
            GameBundle = BackEndSettings.Configuration.GameBundle,
            GameVersion = ServerController.CurrentVersionNumber,
            DeviceUniqueId = BackEndSettings.GetDeviceUniqueID,
            DeviceName = Device.Name,
            DeviceModel = Device.Model,
            DeviceType = Device.Type.ToString(),
            OperatingSystem = Device.OperatingSystem,
        };
        BackEndHTTP.ApiCall<EmptyResult>("setDeviceInfo", request,
            _ => GameLog.Debug("Device info saved "),
            error => GameLog.Debug("Device info error: " + error.GenerateErrorReport()),
            AuthType.LoginSession);
    }
}
