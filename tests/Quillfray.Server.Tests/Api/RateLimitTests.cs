/*
 * Checks the server's rate limits by using one up, expecting 429 on the next call and then moving
 * the test clock past the window. Each test that needs a server starts its own with a low value
 * for the limit in question, so counts do not carry over between tests. Most tests also make a
 * call that must still succeed, by another player or to another endpoint, to show how far the
 * limit reaches. The private LoginAsync sends logins that are meant to fail and returns the raw
 * answer.
 */
using Quillfray.Server.Configuration;

namespace Quillfray.Server.Tests.Api;

/// <summary>Each limit refuses the call past its count with 429 in the usual envelope, for that player (device, address) only, until its window has passed.</summary>
public sealed class RateLimitTests
{
    private static readonly object _board = new { opponentid = 1, language = "EN_US", boardtype = 16 };

    /// <summary>
    /// Three boards are taken at second 0. The call at 59 seconds is still refused and the one at
    /// 60 succeeds, which also shows that refused calls do not prolong the wait.
    /// </summary>
    [Fact]
    public async Task Boards_per_player_per_minute()
    {
        await using var server = await TestServer.StartAsync(settings => settings.BoardsPerMinute = 3);
        var player = await server.LoginAsync("device-a");
        var other = await server.LoginAsync("device-b");

        for (var i = 0; i < 3; i++)
        {
            TestServer.Ok(await player.CallAsync("getBoard", _board));
        }

        TestServer.Error(await player.CallAsync("getBoard", _board), 429);
        TestServer.Ok(await other.CallAsync("getBoard", _board));
        server.Clock.Advance(TimeSpan.FromSeconds(59));
        TestServer.Error(await player.CallAsync("getBoard", _board), 429);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        TestServer.Ok(await player.CallAsync("getBoard", _board));
    }

    /// <summary>
    /// Both requests fail on "userid", yet they use up the allowance of 2, so the third gets 429
    /// before the user id matters. The servertime call shows that the player's other calls go on.
    /// </summary>
    [Fact]
    public async Task Friendly_match_requests_per_player_per_minute_count_refused_ones_too()
    {
        await using var server = await TestServer.StartAsync(settings => settings.FriendlyMatchRequestsPerMinute = 2);
        var player = await server.LoginAsync("device-a");
        var stranger = await server.LoginAsync("device-b");
        var request = new { userid = stranger.UserId, language = "FR" };

        TestServer.Invalid(await player.CallAsync("sendFriendlyMatchRequest", request), "userid");
        TestServer.Invalid(await player.CallAsync("sendFriendlyMatchRequest", request), "userid");

        TestServer.Error(await player.CallAsync("sendFriendlyMatchRequest", request), 429);
        TestServer.Ok(await player.CallAsync("servertime"));
    }

    /// <summary>
    /// Withdrawing a request leaves nothing pending, so a limit on open requests would never be
    /// reached this way. Counting the sends stops the fourth one.
    /// </summary>
    [Fact]
    public async Task Friend_requests_per_sender_per_minute_count_send_and_withdraw_cycles()
    {
        await using var server = await TestServer.StartAsync(settings => settings.FriendRequestsPerMinute = 3);
        var spammer = await server.LoginAsync("device-a");
        var victim = await server.LoginAsync("device-b");

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("ok", TestServer.Ok(await spammer.CallAsync("friendRequest", new { userid = victim.UserId })).GetProperty("result").GetString());
            var sent = Assert.Single((await spammer.StatusAsync()).GetProperty("requestSentPending").EnumerateArray());
            // The sender answers its own request with accepted false, which withdraws it. The next
            // round relies on this, as it expects exactly one pending request again.
            TestServer.Ok(await spammer.CallAsync("friendResponse", new { requestid = sent.GetProperty("id").GetInt32(), accepted = false }));
        }

        TestServer.Error(await spammer.CallAsync("friendRequest", new { userid = victim.UserId }), 429);
        TestServer.Ok(await victim.CallAsync("friendRequest", new { userid = spammer.UserId }));
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        TestServer.Ok(await spammer.CallAsync("friendRequest", new { userid = victim.UserId }));
    }

    /// <summary>
    /// Each sender makes a single request to the receiver, so the limit is reached by all of them
    /// together. The refused sender can still ask somebody else, which shows that the count belongs
    /// to the receiver.
    /// </summary>
    [Fact]
    public async Task Friend_requests_per_receiver_per_hour_from_all_senders_together()
    {
        // The test creates six players from one address, so the limit on new players is switched
        // off with 0 to keep it from interfering.
        await using var server = await TestServer.StartAsync(settings => (settings.FriendRequestsPerReceiverPerHour, settings.NewPlayersPerAddressPerHour) = (3, 0));
        var victim = await server.LoginAsync("victim");
        var other = await server.LoginAsync("other");
        for (var i = 0; i < 3; i++)
        {
            var sender = await server.LoginAsync("sender-" + i);
            Assert.Equal("ok", TestServer.Ok(await sender.CallAsync("friendRequest", new { userid = victim.UserId })).GetProperty("result").GetString());
        }

        var late = await server.LoginAsync("sender-late");
        TestServer.Error(await late.CallAsync("friendRequest", new { userid = victim.UserId }), 429);
        TestServer.Ok(await late.CallAsync("friendRequest", new { userid = other.UserId }));
        Assert.Equal(3, (await victim.StatusAsync()).GetProperty("requestReceivedPending").GetArrayLength());
        server.Clock.Advance(TimeSpan.FromHours(1));
        TestServer.Ok(await late.CallAsync("friendRequest", new { userid = victim.UserId }));
    }

    /// <summary>
    /// A wrong login hash and two unknown tokens make three failures in one shared count. After
    /// that even a correct login from the address gets 429, because checking it would need the
    /// store, while a player with a cached session carries on.
    /// </summary>
    [Fact]
    public async Task Failed_authentications_per_address_per_minute_stop_store_lookups_while_cached_sessions_go_on()
    {
        await using var server = await TestServer.StartAsync(settings => settings.FailedAuthenticationsPerAddressPerMinute = 3);
        var player = await server.LoginAsync("device-a");
        TestServer.Ok(await player.CallAsync("servertime")); // its session is now cached
        TestServer.Error(await LoginAsync(server, "device-b", hash: new string('0', 32)), 1102);
        // Starts at 1 because the failed login above already used one of the three attempts. Each
        // round sends a different unknown token.
        for (var i = 1; i < 3; i++)
        {
            TestServer.Error(await server.PostAsync("servertime", "null", token: new string((char)('0' + i), 64)), 498);
        }

        TestServer.Error(await server.PostAsync("servertime", "null", token: new string('9', 64)), 429);
        TestServer.Error(await LoginAsync(server, "device-c"), 429);
        TestServer.Ok(await player.CallAsync("servertime"));
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        // Back to 498, the answer for an unknown token: the minute has passed and the server looks
        // tokens up again.
        TestServer.Error(await server.PostAsync("servertime", "null", token: new string('9', 64)), 498);
        TestServer.Ok(await LoginAsync(server, "device-c"));
    }

    /// <summary>
    /// The fourth login of one device within the hour is refused although the first three
    /// succeeded, while another device can still log in.
    /// </summary>
    [Fact]
    public async Task Logins_per_device_per_hour()
    {
        await using var server = await TestServer.StartAsync(settings => settings.LoginsPerDevicePerHour = 3);
        for (var i = 0; i < 3; i++)
        {
            await server.LoginAsync("device-a");
        }

        TestServer.Error(await LoginAsync(server, "device-a"), 429);
        await server.LoginAsync("device-b");
        server.Clock.Advance(TimeSpan.FromHours(1));
        await server.LoginAsync("device-a");
    }

    /// <summary>
    /// Only logins that would create a player are counted, so device-a gets in while device-c is
    /// turned away. That usercreated is true later shows that the refused login had not created the
    /// player.
    /// </summary>
    [Fact]
    public async Task New_players_per_address_per_hour_while_known_devices_log_in()
    {
        await using var server = await TestServer.StartAsync(settings => settings.NewPlayersPerAddressPerHour = 2);
        await server.LoginAsync("device-a");
        await server.LoginAsync("device-b");

        TestServer.Error(await LoginAsync(server, "device-c"), 429);
        await server.LoginAsync("device-a");
        server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.True((await server.LoginAsync("device-c")).Login.GetProperty("usercreated").GetBoolean());
    }

    /// <summary>
    /// The burst allows three new players at once, and two a minute then means one more every 30
    /// seconds. After the wait one login fits and the next is refused. The known device in between
    /// takes nothing from the allowance.
    /// </summary>
    [Fact]
    public async Task New_players_of_the_whole_server_take_a_burst_then_a_rate_while_known_devices_log_in()
    {
        await using var server = await TestServer.StartAsync(settings =>
            (settings.NewPlayersPerAddressPerHour, settings.NewPlayersPerMinute, settings.NewPlayerBurst) = (0, 2, 3));
        for (var i = 0; i < 3; i++)
        {
            await server.LoginAsync($"burst-{i}");
        }

        TestServer.Error(await LoginAsync(server, "one-too-many"), 429);
        await server.LoginAsync("burst-0");
        server.Clock.Advance(TimeSpan.FromSeconds(30)); // two a minute: one more
        await server.LoginAsync("one-too-many");
        TestServer.Error(await LoginAsync(server, "and-another"), 429);
    }

    /// <summary>
    /// With 1000 bytes a day, the log and the report take 400 + 302 = 702. A file of 400 would make
    /// 1102 and is refused without being charged, so one of 250 still fits at 952. Files count by
    /// their decoded size: as base64 those 250 bytes are 336 characters, which would make 1038.
    /// </summary>
    [Fact]
    public async Task What_a_player_has_the_store_keep_per_day_counts_reports_logs_and_files_together()
    {
        await using var server = await TestServer.StartAsync(settings => settings.StoredBytesPerPlayerPerDay = 1000);
        var player = await server.LoginAsync("device-a");
        var other = await server.LoginAsync("device-b");

        await player.OkAsync("saveActionLog", new { actions = new string('a', 400) });
        await player.OkAsync("reportAppError", new { version = "1", errormessage = new string('e', 300), function = "", type = "1" });
        TestServer.Error(await player.CallAsync("putFilesContent", new { fileid = "f", type = "bin", content = Convert.ToBase64String(new byte[400]) }), 429);
        await player.OkAsync("putFilesContent", new { fileid = "f", type = "bin", content = Convert.ToBase64String(new byte[250]) });
        TestServer.Error(await player.CallAsync("saveActionLog", new { actions = new string('a', 100) }), 429); // 400 + 302 + 250 kept: 100 more do not fit
        await other.OkAsync("saveActionLog", new { actions = new string('a', 400) });
        server.Clock.Advance(TimeSpan.FromDays(1));
        player = await server.LoginAsync("device-a"); // the session lasted the day too
        await player.OkAsync("saveActionLog", new { actions = new string('a', 400) });
    }

    /// <summary>
    /// The first two rows differ only in the lower 64 bits and share a key, while the third has
    /// another network and gets its own. An IPv4 address written in IPv6 form is counted as the
    /// plain IPv4 address, so both spellings share one count.
    /// </summary>
    [Theory]
    [InlineData("2001:db8:1:2:aaaa::1", "2001:db8:1:2::")]
    [InlineData("2001:db8:1:2:ffff:ffff:ffff:ffff", "2001:db8:1:2::")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::")]
    [InlineData("::ffff:10.0.0.7", "10.0.0.7")]
    [InlineData("10.0.0.7", "10.0.0.7")]
    [InlineData("::1", "::")]
    public void Per_address_limits_count_an_IPv6_address_by_its_64_bit_network(string address, string network) =>
        Assert.Equal(network, Limits.ClientNetwork.KeyOf(System.Net.IPAddress.Parse(address)));

    /// <summary>
    /// Makes five calls more than the default limit allows, so the test fails if 0 were read as the
    /// default, or as no calls at all.
    /// </summary>
    [Fact]
    public async Task A_limit_of_zero_is_no_limit()
    {
        await using var server = await TestServer.StartAsync(TestServer.NoRateLimits);
        var player = await server.LoginAsync("device-a");

        for (var i = 0; i < new ServerSettings().BoardsPerMinute + 5; i++)
        {
            TestServer.Ok(await player.CallAsync("getBoard", _board));
        }
    }

    /// <summary>
    /// Sends a login and hands back the answer as it is, so that a test can check an error code.
    /// Without a given hash it computes the correct one from the device id and the server's public
    /// key.
    /// </summary>
    private static Task<System.Text.Json.JsonElement> LoginAsync(TestServer server, string device, string? hash = null) =>
        server.PostAsync("login", new { deviceid = device, hash = hash ?? Domain.LoginHash.Compute(device, server.Settings.PublicKey), platformid = "", facebookid = "" });
}
