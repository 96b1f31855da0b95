using Quillfray.Engine.Hosting;
using Quillfray.Engine.Services;
using Quillfray.Engine.Timing;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;

namespace Quillfray.Game.Tests.Backend;

/// <summary>
/// A headless game with the backend client installed on a <see cref="FakeTransport"/>, a manual clock and the device
/// clock tied to it, so the server clock, the session's timers and the probes advance with the frames.
/// </summary>
internal sealed class BackendFixture : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 1, 10, 0, 0);

    public const string LoginAnswer = """
        {"userid":2,"token":"t-1","servertime":63907956000,"expiretime":63908042400,"usercreated":true,"beuid":"b-2",
         "playerData":{"id":2,"username":"","beuid":"b-2","facebookid":"","platformid":"","created_at":"2026-03-01T10:00:00.000Z",
           "userstatistics":{"elo":1000,"xp":1,"xp_progression":0,"gold":0,"plasm":0,"gems":0},
           "userdata":{"CONSECUTIVE_WINS":"0","USER_LIVES":5,"NEXT_LIVE_TIME":63907956000},"friends":[]},
         "appconf":{"version":"2.3.1","force":false},
         "titledata":{"SERVERREFRESHTIME":"{\"timebetweenchecks\":30}","GAMEPLAYCONF":"{\"maxlives\":5,\"matchtime\":60}"},
         "duplicatedProfile":null}
        """;

    public BackendFixture(IPreferences? preferences = null, string? dataDirectory = null)
    {
        Preferences = preferences ?? new MemoryPreferences();
        Host = new HeadlessHost(preferences: Preferences, device: new FixedDevice(UniqueId: "device-1"));
        GenericFunctions.LocalNow = () => Start.AddSeconds(Host.Clock.RealtimeSinceStartup);
        Session = BackendClient.Install(Host.Runtime, new BackendConfiguration { PublicKey = "key", DataDirectory = dataDirectory ?? Path.GetTempPath() }, Transport);
    }

    public HeadlessHost Host { get; }

    public ManualClock Clock => Host.Clock;

    public IPreferences Preferences { get; }

    public FakeTransport Transport { get; } = new();

    public ServerController Session { get; }

    public BackendRequestQueue Queue => BackendRequestQueue.Instance!;

    /// <summary>Runs frames until <paramref name="condition"/> holds, letting real time pass for the pool threads.</summary>
    public async Task Until(Func<bool> condition, string what)
    {
        Assert.True(await Host.RunUntilAsync(condition, TimeSpan.FromSeconds(10)), "Timed out waiting: " + what);
    }

    /// <summary>Logs in on the fake login answer (other endpoints answered from <paramref name="answers"/>) and lets the login's own calls finish.</summary>
    public async Task LogIn(Dictionary<string, string>? answers = null)
    {
        answers ??= [];
        answers.TryAdd("login", LoginAnswer);
        answers.TryAdd("setDeviceInfo", "{}");
        Transport.Answer(answers);
        Session.Initialization();
        await Until(() => Session.IsLoggedIn, "the login");
        await UntilIdle();
    }

    /// <summary>Runs frames until no call waits, runs or has its callback pending, then one more frame.</summary>
    public async Task UntilIdle()
    {
        await Until(() => !Queue.IsProcessing && Queue.WaitingCount == 0 && BackendHttp.GetPendingMessages() == 0, "the queue");
        Host.RunFrame();
    }

    /// <summary>Steps <paramref name="seconds"/> of game time in frames of 0.1 s, letting each frame's calls complete.</summary>
    public async Task Advance(double seconds)
    {
        var frames = (int)Math.Round(seconds * 10);
        Clock.FrameDelta = 0.1f;
        for (var i = 0; i < frames; i++)
        {
            Host.RunFrame();
            await Until(() => BackendHttp.GetPendingMessages() == 0, "the frame's calls");
        }
    }

    /// <summary>Collects the events of <paramref name="kind"/> (copies of their records).</summary>
    public List<EventParam> Record(GameEvent kind) => RaisedEvents.Record(kind);

    public void Dispose()
    {
        GameTestHost.TearDown(Host);
        BackendClient.Uninstall();
        GenericFunctions.LocalNow = () => DateTime.Now;
    }
}
