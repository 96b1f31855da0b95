/*
 * Runs a whole game without a display inside the test process, wired to the loopback server's
 * address, public key and file signing settings. The constructor builds the host, installs the
 * backend client in its runtime and starts initialization; the test then advances frames through
 * Until and gathers events through Record. The backend client, event bus and game configuration
 * are reached through static calls, so clients alive at once would share them: dispose one before
 * building the next.
 */
using Quillfray.Engine.Hosting;
using Quillfray.Engine.Services;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;

namespace Quillfray.EndToEnd.Tests;

/// <summary>A headless game with its backend client on the real HTTP transport, pointed at <see cref="LoopbackServer"/>.</summary>
internal sealed class HeadlessClient : IDisposable
{
    private readonly HttpClient _http = HttpClientTransport.CreateSharedClient();

    public HeadlessClient(LoopbackServer server, IPreferences preferences, string deviceId)
    {
        Preferences = preferences;
        Host = new HeadlessHost(preferences: preferences, device: new FixedDevice(UniqueId: deviceId));
        Session = BackendClient.Install(Host.Runtime, new BackendConfiguration
        {
            Backend = server.Address,
            PublicKey = server.Settings.PublicKey,
            FileSigning = server.Settings.FileSigning,
            DataDirectory = Path.GetTempPath(),
        }, new HttpClientTransport(_http));
        Session.Initialization();
    }

    public HeadlessHost Host { get; }

    public IPreferences Preferences { get; }

    public ServerController Session { get; }

    /// <summary>Runs frames until <paramref name="condition"/> holds.</summary>
    public async Task Until(Func<bool> condition, string what, int seconds = 30) =>
        Assert.True(await Host.RunUntilAsync(condition, TimeSpan.FromSeconds(seconds)), "Timed out waiting for " + what);

    /// <summary>Counts the events of <paramref name="kind"/>, with their error codes.</summary>
    public List<int> Record(GameEvent kind)
    {
        var seen = new List<int>();
        // The list starts empty and the listener fills it as events are raised, so read it after
        // Until has run frames.
        EventManager.StartListening(kind, param => seen.Add(param.IntValue));
        return seen;
    }

    public void Dispose()
    {
        var runtime = Host.Runtime;
        // Copied to a list first, so that destroying a root cannot disturb the walk over the
        // scene's own collections.
        foreach (var root in runtime.Scenes.ActiveScene.RootObjects.Concat(runtime.Scenes.PersistentRoots).ToList())
        {
            runtime.Destroy(root);
        }

        // This frame runs after the roots are destroyed but before the backend client and event
        // bus go, so work left for it still finds both.
        Host.RunFrame();
        BackendClient.Uninstall();
        EventManager.Shutdown();
        GameConfig.ResetToDefaults();
        _http.Dispose();
    }
}
