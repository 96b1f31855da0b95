/*
 * Covers login, session tokens, routing, duplicate profiles and the purge of old data, through a
 * test server whose sessions last 600 seconds. Logging in twice on one device gives the same
 * player under a new token. A profile becomes a duplicate when a second device presents a social
 * identity that another profile holds; the player then restores the old profile or discards it,
 * and each choice changes which profile the device or identity leads to. Errors are carried in the
 * JSON envelope, and the server clock moves only when a test advances it.
 */
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Quillfray.Server.Domain;
using Quillfray.Server.Hosting;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Tests.Api;

public sealed class SessionTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(settings => settings.SessionSeconds = 600);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task First_login_creates_a_player_with_the_title_data_defaults()
    {
        var first = await _server.LoginAsync("device-a");
        var second = await _server.LoginAsync("device-a");

        var data = first.Login;
        Assert.True(data.GetProperty("usercreated").GetBoolean());
        Assert.False(second.Login.GetProperty("usercreated").GetBoolean());
        // The device id decides the player, so the second login finds the same one, but it must
        // receive a token of its own.
        Assert.Equal(first.UserId, second.UserId);
        Assert.NotEqual(first.Token, second.Token);
        Assert.Equal(64, first.Token.Length);
        var now = WireTime.ToServerSeconds(TestServer.Start);
        Assert.Equal(now, data.GetProperty("servertime").GetDouble());
        // The expiry is the login time plus the 600 seconds set up above.
        Assert.Equal(now + 600, data.GetProperty("expiretime").GetDouble());
        // The property has to be present with a JSON null: GetProperty throws when a name is
        // missing, so leaving it out would fail the test.
        Assert.Equal(JsonValueKind.Null, data.GetProperty("duplicatedProfile").ValueKind);
        Assert.Equal("2.3.1", data.GetProperty("appconf").GetProperty("version").GetString());

        var titleData = data.GetProperty("titledata");
        // Title data values are strings that hold JSON themselves, so they are parsed again before
        // a number can be read.
        var gameplay = JsonDocument.Parse(titleData.GetProperty("GAMEPLAYCONF").GetString()!).RootElement;
        Assert.Equal(5, gameplay.GetProperty("maxlives").GetInt32());
        Assert.Equal(30, JsonDocument.Parse(titleData.GetProperty("SERVERREFRESHTIME").GetString()!).RootElement.GetProperty("timebetweenchecks").GetInt32());

        var player = data.GetProperty("playerData");
        Assert.Equal(first.UserId, player.GetProperty("id").GetInt32());
        Assert.Equal(string.Empty, player.GetProperty("username").GetString());
        Assert.Equal("device-a", player.GetProperty("deviceid").GetString());
        Assert.Equal(data.GetProperty("beuid").GetString(), player.GetProperty("beuid").GetString());
        Assert.Equal("2026-03-01T10:00:00Z", player.GetProperty("created_at").GetString());
        Assert.Equal(1000, player.GetProperty("userstatistics").GetProperty("elo").GetInt32());
        Assert.Equal(1, player.GetProperty("userstatistics").GetProperty("xp").GetInt32());
        var userData = player.GetProperty("userdata");
        Assert.Equal("0", userData.GetProperty("CONSECUTIVE_WINS").GetString());
        Assert.Equal(5, userData.GetProperty("USER_LIVES").GetInt32());
        Assert.Equal(0, player.GetProperty("friends").GetArrayLength());
    }

    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef")]
    [InlineData("")]
    public async Task A_wrong_login_hash_is_refused(string hash)
    {
        var envelope = await _server.PostAsync("login", new { deviceid = "device-a", hash, platformid = "", facebookid = "" });

        // An empty hash is refused as missing input and names the field, while a filled-in but
        // wrong one gets error 1102.
        if (hash.Length == 0)
        {
            TestServer.Invalid(envelope, "hash");
        }
        else
        {
            TestServer.Error(envelope, 1102);
        }
    }

    [Fact]
    public async Task Session_endpoints_refuse_a_missing_unknown_or_expired_token()
    {
        var player = await _server.LoginAsync("device-a");

        // A missing token gives 401, while one that is unknown or expired gives 498.
        TestServer.Error(await _server.PostAsync("servertime", "null"), 401);
        TestServer.Error(await _server.PostAsync("servertime", "null", "not-a-token"), 498);
        TestServer.Ok(await player.CallAsync("servertime"));

        // Advancing by exactly the session length shows that the last valid moment lies before 600
        // seconds, not at it. A new login on the same device then works again.
        _server.Clock.Advance(TimeSpan.FromSeconds(600));

        TestServer.Error(await player.CallAsync("servertime"), 498);
        TestServer.Ok(await (await _server.LoginAsync("device-a")).CallAsync("servertime"));
    }

    /// <summary>
    /// The API answers at the root and under two prefixes, so the same login is posted to each path
    /// as raw bytes.
    /// </summary>
    [Theory]
    [InlineData("/login")]
    [InlineData("/PRE/login")]
    [InlineData("/1.0.0/login")]
    public async Task Every_base_path_serves_the_api(string path)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(new
        {
            deviceid = "device-a",
            hash = Domain.LoginHash.Compute("device-a", _server.Settings.PublicKey),
            platformid = "",
            facebookid = "",
        });

        TestServer.Ok(await _server.PostRawAsync(path, body));
    }

    /// <summary>
    /// The rows cover an unknown name, a known name in the wrong case, a prefix that is not served,
    /// and a path with too many parts.
    /// </summary>
    [Theory]
    [InlineData("/nothing")]
    [InlineData("/PRE/Login")]
    [InlineData("/2.0.0/login")]
    [InlineData("/a/b/c")]
    public async Task Unknown_endpoints_answer_not_found(string path) =>
        TestServer.Error(await _server.PostRawAsync(path, "null"u8.ToArray()), 404);

    [Theory]
    [InlineData("/login")]
    [InlineData("/nothing/at/all")]
    public async Task Other_methods_answer_not_found_in_an_envelope(string path)
    {
        using var response = await _server.Http.GetAsync(path);

        // The HTTP status stays 200 even for a method the API does not serve; the 404 is found in
        // the envelope, where clients look for errors.
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        TestServer.Error(JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement, 404);
    }

    [Fact]
    public async Task The_health_probe_answers()
    {
        using var response = await _server.Http.GetAsync("/health");

        // The probe is judged by its HTTP status alone, unlike the API endpoints, whose status
        // says nothing about success.
        Assert.True(response.IsSuccessStatusCode);
    }

    [Fact]
    public async Task A_duplicate_profile_is_reported_and_restored_only_by_the_device_it_was_reported_to()
    {
        var alba = await _server.SocialLoginAsync("Alba Reyes");
        var original = await _server.LoginAsync("old-phone", alba);
        await original.OkAsync("saveUserDataValue", new { field = "username", value = "Original" });
        var stranger = await _server.LoginAsync("other-phone");
        var newcomer = await _server.LoginAsync("new-phone", alba);

        var duplicate = newcomer.Login.GetProperty("duplicatedProfile");
        Assert.Equal(original.UserId, duplicate.GetProperty("id").GetInt32());
        Assert.Equal("Original", duplicate.GetProperty("username").GetString());
        // The stranger knows the right id but was never told of a duplicate, so knowing an id is
        // not enough to take over a profile.
        TestServer.Invalid(await stranger.CallAsync("restoreProfile", new { userid = original.UserId }), "userid");

        var restored = await newcomer.OkAsync("restoreProfile", new { userid = original.UserId });

        Assert.Equal(original.UserId, restored.GetProperty("playerData").GetProperty("id").GetInt32());
        Assert.Equal("Original", restored.GetProperty("playerData").GetProperty("username").GetString());
        // Restoring ends the session that asked for it and hands out a new token in the answer, so
        // the old one is refused from here on.
        TestServer.Error(await newcomer.CallAsync("servertime"), 498);
        // The copy changes only the token; its UserId is still that of the newcomer's former
        // profile, so compare ids with the original player instead.
        var adopted = newcomer with { Token = restored.GetProperty("token").GetString()! };
        TestServer.Ok(await adopted.CallAsync("servertime"));
        // No social identity is given here, which shows that the device itself now leads to the
        // restored profile.
        var relogin = await _server.LoginAsync("new-phone");
        Assert.Equal(original.UserId, relogin.UserId);
        // The restore has settled the duplicate, so there is nothing left to discard and the id is
        // refused.
        TestServer.Invalid(await adopted.CallAsync("discardProfile", new { userid = original.UserId }), "userid");

        // The restored profile was created on old-phone; that id would log anyone in as it, so only the caller's own is sent.
        Assert.Equal("new-phone", restored.GetProperty("playerData").GetProperty("deviceid").GetString());
        Assert.Equal("new-phone", relogin.Login.GetProperty("playerData").GetProperty("deviceid").GetString());
        Assert.DoesNotContain("old-phone", restored.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_reported_duplicate_names_its_level_beside_its_rating()
    {
        var alba = await _server.SocialLoginAsync("Alba Reyes");
        var original = await _server.LoginAsync("old-phone", alba);
        JsonElement result = default;
        // Winning StepsPerLevel matches, each with a life spent, takes the profile from level 1 to
        // level 2 and lifts its rating above 1000.
        for (var win = 0; win < MatchRules.StepsPerLevel; win++)
        {
            await original.OkAsync("getBoard", new { opponentid = 1, language = "ES", boardtype = 16 });
            await original.OkAsync("spendLive");
            result = await original.OkAsync("sendMatchResult", new { myscore = 30, enemyscore = 10 });
        }

        var duplicate = (await _server.LoginAsync("new-phone", alba)).Login.GetProperty("duplicatedProfile");

        Assert.Equal(2, duplicate.GetProperty("level").GetInt32());
        Assert.Equal(result.GetProperty("elo").GetInt32(), duplicate.GetProperty("elo").GetInt32());
        // This makes sure level and rating really differ in this setup; if they were equal, a
        // mix-up of the two fields would go unnoticed.
        Assert.NotEqual(duplicate.GetProperty("level").GetInt32(), duplicate.GetProperty("elo").GetInt32());
    }

    [Fact]
    public async Task Discarding_the_duplicate_keeps_the_current_profile_and_links_it()
    {
        var alba = await _server.SocialLoginAsync("Alba Reyes");
        var original = await _server.LoginAsync("old-phone", alba);
        var newcomer = await _server.LoginAsync("new-phone", alba);

        Assert.Equal("ok", (await newcomer.OkAsync("discardProfile", new { userid = original.UserId })).GetProperty("result").GetString());

        // Presenting the same identity again no longer reports a duplicate, because the discard
        // moved the link from the old profile to this one.
        var again = await _server.LoginAsync("new-phone", alba);
        Assert.Equal(newcomer.UserId, again.UserId);
        Assert.Equal(JsonValueKind.Null, again.Login.GetProperty("duplicatedProfile").ValueKind);
        Assert.Equal(alba.Id, again.Login.GetProperty("playerData").GetProperty("facebookid").GetString());
    }

    [Fact]
    public async Task Pushing_a_social_id_held_by_another_profile_reports_it()
    {
        var alba = await _server.SocialLoginAsync("Alba Reyes");
        var bruno = await _server.SocialLoginAsync("Bruno Keller");
        var original = await _server.LoginAsync("old-phone", alba);
        var newcomer = await _server.LoginAsync("new-phone");
        // The profile is linked to a free identity first, so the test can tell afterwards whether
        // the refused one replaced it.
        await newcomer.OkAsync("setUserInfo", new { username = "Newcomer", platformid = "", facebookid = bruno.Id, facebooktoken = bruno.Token, region = "EU" });
        // Alba pushes the same identity from a second device, with her own token.
        var taken = await newcomer.OkAsync("setUserInfo", new { username = "Newcomer", platformid = "", facebookid = alba.Id, facebooktoken = alba.Token, region = "EU" });

        Assert.Equal(original.UserId, taken.GetProperty("duplicatedProfile").GetProperty("id").GetInt32());
        var profile = (await _server.LoginAsync("new-phone")).Login.GetProperty("playerData");
        Assert.Equal("Newcomer", profile.GetProperty("username").GetString());
        // The identity held by another profile is reported but not taken over, so the earlier link
        // remains.
        Assert.Equal(bruno.Id, profile.GetProperty("facebookid").GetString());
        Assert.Equal("EU", profile.GetProperty("region").GetString());

        // An empty id needs no token and removes the link, unlike the refused id above, which left
        // it in place.
        await newcomer.OkAsync("setUserInfo", new { username = "Newcomer", platformid = "", facebookid = "", region = "EU" });
        Assert.Equal(string.Empty, (await _server.LoginAsync("new-phone")).Login.GetProperty("playerData").GetProperty("facebookid").GetString());
    }

    [Fact]
    public async Task The_purge_service_removes_expired_sessions_and_stale_open_boards_by_the_server_clock()
    {
        var player = await _server.LoginAsync("device-a");
        await player.OkAsync("getBoard", new { opponentid = 1, language = "ES", boardtype = 16 });
        // The service comes from the running server's own container, so it works on the same store
        // and clock as the requests.
        var purge = _server.Services.GetRequiredService<StorePurgeService>();

        // The first run is the control: a session still within its 600 seconds must survive, so
        // the later zero counts come from age and not from purging everything.
        await purge.PurgeOnceAsync(CancellationToken.None);
        Assert.Equal(1L, await _server.StoredValueAsync("SELECT COUNT(*) FROM sessions"));

        // One second beyond the limit for stale boards also lies past the session length, so a
        // single step makes both the session and the unanswered board due for removal.
        _server.Clock.Advance(TimeSpan.FromSeconds(_server.Settings.StaleBoardSeconds + 1));
        await purge.PurgeOnceAsync(CancellationToken.None);

        Assert.Equal(0L, await _server.StoredValueAsync("SELECT COUNT(*) FROM sessions"));
        Assert.Equal(0L, await _server.StoredValueAsync("SELECT COUNT(*) FROM boards"));
    }
}
