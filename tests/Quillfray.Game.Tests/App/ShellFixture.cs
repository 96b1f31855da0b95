using Quillfray.Engine.Hosting;
using Quillfray.Engine.Services;
using Quillfray.Game.App;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;
using Quillfray.Game.Player;
using Quillfray.Game.Tests.Localisation;
using Quillfray.Game.Tests.Online;

namespace Quillfray.Game.Tests.App;

/// <summary>The whole shell on a headless host and the manual clock, with the shipped interface texts.</summary>
internal sealed class ShellFixture : IDisposable, IClockSource
{
    /// <summary>The shell; with <paramref name="rooms"/> its competitive road goes through that scripted room service.</summary>
    public ShellFixture(
        bool autoplay = false, IPreferences? preferences = null, Action<FakeAccount>? setUp = null, ScriptedRoomTransport? rooms = null, IStandingsSource? standings = null)
    {
        EventManager.Shutdown();
        GameConfig.ResetToDefaults();
        Language.Reset();
        BotController.Random = new Random(5);
        var resources = new MemoryResources();
        foreach (var file in Directory.GetFiles(Path.Combine(RepositoryPaths.Assets, "Lang"), "*.txt"))
        {
            resources.Add("Lang/" + Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
        }

        Host = new HeadlessHost(resources, preferences);
        Account = new FakeAccount(this);
        setUp?.Invoke(Account);
        OnlineServices = new TestOnlineServices(() => Account.GetServerTime());
        ShellBuilder.Register(Host.Runtime, Account, new ShellOptions
        {
            Autoplay = autoplay,
            MatchTime = 20f,
            PracticeSeed = 3,
            RoomTransport = rooms is null ? null : () => rooms,
            OnlineServices = OnlineServices,
            Standings = standings ?? Standings,
        }, shell => Shell = shell);
        Host.Runtime.Scenes.LoadNow(ShellBuilder.SplashScene);
    }

    public HeadlessHost Host { get; }

    /// <summary>The profile's and the leaderboard's answers, unless the test gave its own.</summary>
    public FakeStandings Standings { get; } = new();

    public FakeAccount Account { get; }

    /// <summary>The game as the room client sees it, when a room service is scripted.</summary>
    public TestOnlineServices OnlineServices { get; }

    public Shell? Shell { get; private set; }

    public double Now => Host.Runtime.Time.Time;

    public bool IsShown(ScreenKind type) => Shell?.Screens.AllCanvases.Find(c => c.Type == type) is { IsShown: true };

    /// <summary>Runs through the splash until the main scene is built.</summary>
    public Shell RunToMain()
    {
        Assert.True(Host.RunUntil(() => Shell is not null, 5), "the main scene was never built");
        return Shell!;
    }

    public void Dispose()
    {
        GameTestHost.TearDown(Host);
        Language.Reset();
    }
}
