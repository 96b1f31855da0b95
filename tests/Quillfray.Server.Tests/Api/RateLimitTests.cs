using Quillfray.Server.Configuration;

namespace Quillfray.Server.Tests.Api;

/// <summary>Each limit refuses the call past its count with 429 in the usual envelope, for that player (device, address) only, until its window has passed.</summary>
public sealed class RateLimitTests
{
    private static readonly object _board = new { opponentid = 1, language = "EN_US", boardtype = 16 };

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

    private static Task<System.Text.Json.JsonElement> LoginAsync(TestServer server, string device) =>
        server.PostAsync("login", new { deviceid = device, hash = Domain.LoginHash.Compute(device, server.Settings.PublicKey), platformid = "", facebookid = "" });
}
