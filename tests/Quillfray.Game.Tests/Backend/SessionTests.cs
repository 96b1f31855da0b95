/*
 * Exercises the game session on simulated time: login, status polling, connection loss, version
 * checks, the life countdown and text signing. Most tests log in with StatusAnswers, move time
 * with Advance and then count requests or read the player data and the server clock. Times add up
 * within a test, because each Advance continues from the last, so changing one step shifts the
 * checks after it. The version and signing tests call their methods directly and need no login.
 */
using Quillfray.Backend.Contracts;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;
using Quillfray.Game.Player;

namespace Quillfray.Game.Tests.Backend;

public sealed class SessionTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of the class for each test case, so request counts
    /// and session state start afresh.
    /// </summary>
    private readonly BackendFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Counts from the start of the test, so the assertions compare running totals, not polls since
    /// the last step.
    /// </summary>
    private int StatusPolls => _game.Transport.Endpoints.Count(endpoint => endpoint == "getPlayerStatus");

    /// <summary>
    /// Returns a new dictionary each time, so a test can add or replace answers. The next life is
    /// due 1800 seconds after the login's server time of 63907956000, and four lives leave room for
    /// it under the maximum of five.
    /// </summary>
    private static Dictionary<string, string> StatusAnswers() => new()
    {
        ["getPlayerStatus"] = """{"lives":{"nextlive":63907957800,"numlives":4},"appconf":{"version":"2.3.1","force":false}}""",
        ["setUserData"] = """{"result":"ok"}""",
    };

    private Task Advance(double seconds) => _game.Advance(seconds);

    [Fact]
    public async Task The_status_poll_runs_two_seconds_after_login_then_every_period_not_during_a_match_and_at_once_after_it()
    {
        await _game.LogIn(StatusAnswers());
        var lives = new List<LivesReport>();
        _game.Session.PlayerData.LivesLoaded += lives.Add;

        // 1.8 seconds is just short of the first poll, and the next step reaches 2.3, just past
        // it.
        await Advance(1.8);
        Assert.Equal(0, StatusPolls);
        await Advance(0.5);
        Assert.Equal(1, StatusPolls);
        Assert.Equal(4, Assert.Single(lives).Count);
        Assert.Equal(4, _game.Session.PlayerData.Lives);

        // The second poll is due about 32 seconds after login: this step ends at 31.3 and the next
        // at 32.8. The period of 30 comes from timebetweenchecks in the login answer.
        await Advance(29);
        Assert.Equal(1, StatusPolls);
        await Advance(1.5);
        Assert.Equal(2, StatusPolls);

        EventManager.TriggerEvent(GameEvent.GameStart);
        // 61 seconds would hold two polls if the match did not suspend them.
        await Advance(61);
        Assert.Equal(2, StatusPolls);
        EventManager.TriggerEvent(GameEvent.GameEnd);
        await Advance(0.2);
        Assert.Equal(3, StatusPolls); // at once: what changed during the match reaches the result
        // The period starts again from the poll at the end of the match, so one more falls within
        // these 30 seconds.
        await Advance(30);
        Assert.Equal(4, StatusPolls);
    }

    [Fact]
    public async Task The_login_fills_the_clock_the_rules_and_the_profile_and_announces_the_player()
    {
        // Recording has to begin before the login, or the event would be missed.
        var ready = _game.Record(GameEvent.PlayerLoaded);

        await _game.LogIn(StatusAnswers());

        Assert.Single(ready);
        Assert.Equal(60f, GameConfig.MatchTime);
        // Precision 0 compares whole seconds, since the clock may have moved a little since the
        // login answer.
        Assert.Equal(63907956000, _game.Session.ServerClock.GetServerTime(), 0);
        var player = _game.Session.PlayerData;
        // Lives are still 5 here: the status answer with 4 arrives with the first poll, two
        // seconds later.
        Assert.Equal((1, 0f, 5), (player.Level, player.LevelProgress, player.Lives));
        Assert.Equal("EN_US", player.BoardLanguage);
        Assert.Contains("setUserData", _game.Transport.Endpoints);
        Assert.False(_game.Session.IsDifferentVersion);
    }

    [Theory]
    [InlineData("n-1")]
    [InlineData(null)] // an older server, without loginNonce
    public async Task The_login_proves_the_servers_nonce_with_the_device_id_or_logs_in_without_one(string? nonce)
    {
        var answers = StatusAnswers();
        if (nonce is not null)
        {
            // Without this entry the scripted backend has no answer for loginNonce, and the login
            // has to go ahead regardless.
            answers["loginNonce"] = $$"""{"nonce":"{{nonce}}"}""";
        }

        await _game.LogIn(answers);

        var login = FakeTransport.Body(_game.Transport.Calls.First(call => call.Url.Segments[^1] == "login"));
        // A null nonce adds nothing to the concatenation, so the signed text is device-1n-1 in the
        // first case and plain device-1 in the second.
        Assert.Contains("\"hash\":\"" + CommonFunctions.EncryptWithSignature("key", "device-1" + nonce) + "\"", login, StringComparison.Ordinal);
        Assert.Equal(nonce is not null, login.Contains("\"nonce\":\"n-1\"", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Malformed_title_data_keeps_the_build_defaults_and_polls_at_the_default_period()
    {
        // Replace leaves the text as it is when nothing matches, so these fragments must equal
        // those in BackendFixture.LoginAnswer to the character. One setting becomes a string where
        // a number belongs, the other is no JSON at all.
        var answer = BackendFixture.LoginAnswer
            .Replace("\"{\\\"timebetweenchecks\\\":30}\"", "\"{\\\"timebetweenchecks\\\":\\\"soon\\\"}\"", StringComparison.Ordinal)
            .Replace("\"{\\\"maxlives\\\":5,\\\"matchtime\\\":60}\"", "\"not json\"", StringComparison.Ordinal);
        var answers = StatusAnswers();
        answers["login"] = answer;

        await _game.LogIn(answers);
        // 2.5 seconds cover the first poll and the default period adds the second.
        await Advance(2.5 + ServerController.DefaultStatusPollSeconds);

        Assert.Equal(GameConfig.DefaultMatchTime, GameConfig.MatchTime);
        Assert.Equal(2, StatusPolls);
    }

    [Fact]
    public async Task Offline_at_start_the_loss_is_announced_every_eight_seconds_and_the_return_just_before_the_login()
    {
        _game.Transport.Online = false;
        var order = new List<string>();
        EventManager.StartListening(GameEvent.ConnectionLost, _ => order.Add("lost"));
        EventManager.StartListening(GameEvent.ConnectionReturned, _ => order.Add("return"));
        // The answers are in place while still offline, so the login can succeed as soon as the
        // connection is back.
        _game.Transport.Answer(new Dictionary<string, string> { ["login"] = BackendFixture.LoginAnswer, ["setDeviceInfo"] = "{}" });
        var loginSent = () => _game.Transport.Endpoints.Contains("login");

        _game.Session.Initialization();
        // Twenty seconds have room for two periods of eight but not for a third, hence two losses.
        await Advance(20);
        Assert.Equal(["lost", "lost"], order);
        Assert.False(loginSent());

        _game.Transport.Online = true;
        await _game.Until(() => _game.Session.IsLoggedIn, "the login");
        Assert.Equal(["lost", "lost", "return", "return"], order);
    }

    [Theory]
    [InlineData("2.3.2", true, true)]
    [InlineData("2.3.0", true, true)]
    [InlineData("2.3.1", true, false)]
    [InlineData("9.9.9", false, false)]
    public void The_version_check_marks_only_a_forced_other_version(string version, bool force, bool different)
    {
        var old = _game.Record(GameEvent.OldAppVersion);

        // The build counts as 2.3.1. The forced 2.3.0 is marked as well, so the check is for a
        // different version, not a newer one, and without force even 9.9.9 passes.
        _game.Session.CheckAppVersion(new AppConfiguration { Version = version, Force = force });

        Assert.Equal(different, _game.Session.IsDifferentVersion);
        Assert.Equal(different ? 1 : 0, old.Count);
    }

    [Theory]
    [InlineData("https://quillfray.example/download", "https://quillfray.example/download")]
    [InlineData("http://downloads.quillfray.example/2.3.2/", "http://downloads.quillfray.example/2.3.2/")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("not an address", null)]
    [InlineData(null, null)]
    public void An_outdated_verdict_keeps_only_a_web_address_for_the_new_build(string? sent, string? kept)
    {
        _game.Session.CheckAppVersion(new AppConfiguration { Version = "9.9.9", Force = true, DownloadUrl = sent });

        // The verdict stands even when the address is dropped. Absolute http and https addresses
        // are kept; a file address, plain text and null all end as null.
        Assert.True(_game.Session.IsDifferentVersion);
        Assert.Equal(kept, _game.Session.NewVersionAddress);
    }

    [Fact]
    public async Task The_next_life_counts_down_on_the_server_clock_and_stops_when_lives_are_full()
    {
        await _game.LogIn(StatusAnswers());
        // The countdown needs the next-life time from the first poll, which runs two seconds after
        // login.
        await Advance(2.5);
        var player = _game.Session.PlayerData;
        var clock = _game.Session.ServerClock;

        var first = player.SecondsToNextLive(clock.GetServerTime());
        // 63907957800 - 63907956000 is 1800, less the few seconds already advanced.
        Assert.InRange(first, 1790, 1800);
        await Advance(10);
        Assert.Equal(first - 10, player.SecondsToNextLive(clock.GetServerTime()), 0);
        // About 1787 seconds remain, which is 29 minutes and 47 seconds; the slice drops the
        // seconds because they may vary.
        Assert.Equal("29:", GenericFunctions.GetNiceTime(player.SecondsToNextLive(clock.GetServerTime()))[..3]);

        // The next-life time still lies ahead, so the zero comes from the full lives alone.
        player.PlayerModel.UserData[Constants.UserDataLives] = System.Text.Json.Nodes.JsonValue.Create(GameConfig.MaxLives);
        Assert.Equal(0, player.SecondsToNextLive(clock.GetServerTime()));
    }

    [Fact]
    public void Signed_text_round_trips_and_refuses_what_was_changed()
    {
        GenericFunctions.SigningText = "Quillfray·local-files-signing-key!";
        var signed = GenericFunctions.EncryptWithSignature("tips: ñ", true);

        Assert.Equal("tips: ñ", GenericFunctions.DecryptWithSignature(signed, true));
        // Well-formed base64 with a signature that does not match gives the string FALSE, whereas
        // text that is not base64 gives null, as the last assertion shows.
        Assert.Equal("FALSE", GenericFunctions.DecryptWithSignature(GenericFunctions.EncodeToBase64("tips: x|00"), true));
        // With the flag off the text is just encoded, with no signature added.
        Assert.Equal(GenericFunctions.EncodeToBase64("plain"), GenericFunctions.EncryptWithSignature("plain", false));
        Assert.Null(GenericFunctions.DecryptWithSignature("not base64!", true));
    }
}
