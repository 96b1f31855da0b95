using Quillfray.Engine.Core;
using Quillfray.Game.Core;
using Quillfray.Game.Online;

namespace Quillfray.Game.Backend;

/// <summary>
/// Puts the backend client into a runtime: settings, the transport, and the object "BackendManager" with the request
/// queue, the connectivity monitor, the error reporter and the session. The composition root (desktop or test)
/// calls <see cref="Install"/> once and then <see cref="ServerController.Initialization"/> when the game may log in.
/// </summary>
public static class BackendClient
{
    /// <summary>Installs the backend client in <paramref name="runtime"/>; the session object.</summary>
    public static ServerController Install(EngineRuntime runtime, BackendConfiguration configuration, IBackendTransport transport)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(configuration);
        BackendSettings.Configure(configuration with { DataDirectory = configuration.DataDirectory ?? runtime.DataDirectory }, () => runtime.Device.UniqueId);
        GenericFunctions.SigningText = configuration.FileSigning;
        CommonFunctions.Preferences = runtime.Preferences;
        BackendClientActions.Device = runtime.Device;
        BackendHttp.Use(new BackendWebRequest(transport, runtime.MainThread,
            () => ServerController.Current?.ServerClock.GetServerTime() ?? GenericFunctions.GetLocalTime()));

        var manager = runtime.CreateObject(ServerController.ObjectName);
        runtime.DontDestroyOnLoad(manager);
        manager.AddComponent<BackendRequestQueue>(queue =>
        {
            queue.PendingCalls = new PendingCallStore(runtime.Preferences);
            queue.CurrentUserId = () => ServerController.Current?.PlayerData.PlayerModel.Id ?? 0;
        });
        manager.AddComponent<ConnectionController>(monitor =>
        {
            monitor.Transport = transport;
            monitor.ProbeUrl = BackendSettings.Configuration.EffectiveProbeUrl;
        });
        manager.AddComponent<ErrorController>();
        var session = manager.AddComponent<ServerController>();
        manager.AddComponent<FriendlyGameRequestController>(request => request.Session = session);
        return session;
    }

    /// <summary>Takes the backend client out again (tests): the transport is forgotten; destroy "BackendManager" with the scene.</summary>
    public static void Uninstall() => BackendHttp.Use(null);
}
