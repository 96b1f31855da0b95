using System.Text.Json;

namespace Quillfray.Server.Tests.Api;

/// <summary>Behind a trusted proxy the per-address limits count the client the proxy names; without one the header counts for nothing.</summary>
public sealed class TrustedProxyTests
{
    /// <summary>
    /// Two failed authentications "from" 203.0.113.7 spend a budget of two; the third request, with
    /// <paramref name="forwardedFor"/>, is refused (429) only when it counts for the same client.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "203.0.113.7", 429)]
    [InlineData("127.0.0.1", "203.0.113.8", 498)]
    [InlineData("127.0.0.0/8;10.0.0.0/8", "203.0.113.8", 498)]
    [InlineData("127.0.0.1", "203.0.113.8, 203.0.113.7", 429)] // a client's own entry stands left of the proxy's and is not read
    [InlineData("", "203.0.113.8", 429)] // no trusted proxy: every request is loopback's
    public async Task Failed_authentications_count_for_the_client_a_trusted_proxy_names(string trustedProxies, string forwardedFor, int third)
    {
        await using var server = await TestServer.StartAsync(settings =>
        {
            settings.FailedAuthenticationsPerAddressPerMinute = 2;
            settings.TrustedProxies = trustedProxies;
        });

        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(498, await UnknownTokenErrorAsync(server, "203.0.113.7", token: (char)('0' + i)));
        }

        Assert.Equal(third, await UnknownTokenErrorAsync(server, forwardedFor, token: '9'));
    }

    /// <summary>The error of a call with an unknown session token made of <paramref name="token"/> (a new one is looked up, a known one is cached).</summary>
    private static async Task<int> UnknownTokenErrorAsync(TestServer server, string forwardedFor, char token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "servertime") { Content = new StringContent("null") };
        request.Headers.TryAddWithoutValidation("X-Authorization", new string(token, 64));
        request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        using var response = await server.Http.SendAsync(request);
        using var envelope = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return envelope.RootElement.GetProperty("errorCode").GetInt32();
    }
}
