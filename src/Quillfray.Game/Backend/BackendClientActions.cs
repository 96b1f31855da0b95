using Quillfray.Backend.Contracts;
using Quillfray.Engine.Services;
using Quillfray.Game.Core;

namespace Quillfray.Game.Backend;

/// <summary>Builds the login request and sends the device description after each login.</summary>
public static class BackendClientActions
{
    /// <summary>The device described in the device description; the composition root sets it.</summary>
    public static IDevice Device { get; set; } = new FixedDevice();

    /// <summary>The social-network account the profile links to; the composition root sets it.</summary>
    public static ISocialAccountSource Social { get; set; } = new NoSocialAccount();

    /// <summary>
    /// The login: the device identifier, the server's nonce when there is one, their login hash, no platform id, and
    /// the social-network id with the token that proves it (both empty for a guest).
    /// </summary>
    public static LoginRequest PrepareLogin(string? nonce = null)
    {
        var account = Social.CurrentAccount;
        return new()
        {
            Hash = CommonFunctions.EncryptWithSignature(BackendSettings.PublicKey, BackendSettings.DeviceUniqueId + nonce),
            Nonce = nonce,
            SocialId = account?.Id ?? string.Empty,
            SocialToken = account?.AccessToken ?? string.Empty,
            PlatformId = string.Empty,
            DeviceId = BackendSettings.DeviceUniqueId,
        };
    }

    /// <summary>The token that proves <paramref name="socialId"/>: the logged-in account's, when it is that id; empty otherwise.</summary>
    public static string TokenFor(string? socialId) =>
        Social.CurrentAccount is { } account && !string.IsNullOrEmpty(socialId) && account.Id == socialId ? account.AccessToken : string.Empty;

    /// <summary>Sends the device description straight to the transport (nothing depends on its outcome).</summary>
    public static void SaveDeviceInfo()
    {
        var request = new DeviceInfoRequest
        {
            GameBundle = BackendSettings.Configuration.GameBundle,
            GameVersion = ServerController.CurrentVersionNumber,
            DeviceUniqueId = BackendSettings.DeviceUniqueId,
            DeviceName = Device.Name,
            DeviceModel = Device.Model,
            DeviceType = Device.Type.ToString(),
            OperatingSystem = Device.OperatingSystem,
        };
        BackendHttp.ApiCall<EmptyResult>("setDeviceInfo", request,
            _ => GameLog.Debug("Device info saved "),
            error => GameLog.Debug("Device info error: " + error.GenerateErrorReport()),
            AuthType.LoginSession);
    }
}
