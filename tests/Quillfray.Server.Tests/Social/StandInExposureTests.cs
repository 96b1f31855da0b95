using System.Net;
using Quillfray.Server.Tests.Api;

namespace Quillfray.Server.Tests.Social;

/// <summary>The stand-in's accounts have no passwords: it answers this machine only, and only with the development defaults.</summary>
public sealed class StandInExposureTests
{
    [Fact]
    public async Task A_client_from_beyond_loopback_is_refused_while_loopback_is_served()
    {
        // A test deployment on every address; the machine's own network address stands for a stranger.
        await using var server = await TestServer.StartAsync(settings => (settings.Urls, settings.AllowDevelopmentDefaults) = ("http://0.0.0.0:0", true));
        var outside = ConnectionLimitTests.OtherLocalAddress();
        using var http = new HttpClient();

        using var fromOutside = await http.GetAsync($"http://{outside}:{server.Address.Port}/social/accounts");
        using var fromLoopback = await http.GetAsync($"http://127.0.0.1:{server.Address.Port}/social/accounts");
        using var apiFromOutside = await http.GetAsync($"http://{outside}:{server.Address.Port}/health");

        Assert.Equal(HttpStatusCode.Forbidden, fromOutside.StatusCode);
        Assert.Contains("this machine only", await fromOutside.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, fromLoopback.StatusCode);
        Assert.Equal(HttpStatusCode.OK, apiFromOutside.StatusCode);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public async Task A_server_with_its_own_login_key_serves_the_stand_in_only_when_development_defaults_are_allowed(bool allow, bool served)
    {
        await using var server = await TestServer.StartAsync(settings =>
        {
            settings.PublicKey = new string('k', 400);
            settings.AllowDevelopmentDefaults = allow;
        });

        var answer = await server.Http.GetStringAsync("/social/accounts");

        Assert.Equal(served, answer.Contains("\"data\":[", StringComparison.Ordinal));
        Assert.Equal(!served, answer.Contains("\"errorCode\":404", StringComparison.Ordinal));
    }
}
