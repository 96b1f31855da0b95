using System.Net.Http.Json;
using System.Text.Json;
using Quillfray.Game.Backend;

namespace Quillfray.EndToEnd.Tests;

/// <summary>
/// A second player speaking the backend's wire directly (the game's client is one per process): logs in with its
/// own device id and makes calls with its session token.
/// </summary>
internal sealed class ApiPlayer : IDisposable
{
    private readonly HttpClient _http;
    private string _token = string.Empty;

    private ApiPlayer(LoopbackServer server) => _http = new HttpClient { BaseAddress = server.Address };

    /// <summary>The player's user id.</summary>
    public int UserId { get; private set; }

    /// <summary>Logs in as the player of <paramref name="deviceId"/>, optionally with a social-network id and its token.</summary>
    public static async Task<ApiPlayer> LogInAsync(LoopbackServer server, string deviceId, string facebookid = "", string facebooktoken = "")
    {
        var player = new ApiPlayer(server);
        var login = await player.CallAsync("login", new
        {
            deviceid = deviceId,
            hash = CommonFunctions.EncryptWithSignature(server.Settings.PublicKey, deviceId),
            platformid = string.Empty,
            facebookid,
            facebooktoken,
        });
        player._token = login.GetProperty("token").GetString()!;
        player.UserId = login.GetProperty("userid").GetInt32();
        return player;
    }

    /// <summary>A token of the server's social-network stand-in for <paramref name="account"/>.</summary>
    public static async Task<string> SocialTokenAsync(LoopbackServer server, string account)
    {
        using var http = new HttpClient { BaseAddress = server.Address };
        using var answer = await http.PostAsJsonAsync("social/login", new { account });
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("access_token").GetString()!;
    }

    /// <summary>One call; the answer's <c>data</c>.</summary>
    public async Task<JsonElement> CallAsync(string endpoint, object? body = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = JsonContent.Create(body) };
        if (_token.Length > 0)
        {
            request.Headers.Add("X-Authorization", _token);
        }

        using var answer = await _http.SendAsync(request);
        var envelope = await answer.Content.ReadFromJsonAsync<JsonElement>();
        Assert.True(answer.IsSuccessStatusCode, $"{endpoint} answered {(int)answer.StatusCode}: {envelope}");
        return envelope.GetProperty("data").Clone();
    }

    /// <summary>One status poll naming <paramref name="friendrequests"/>.</summary>
    public Task<JsonElement> PollAsync(params int[] friendrequests) => CallAsync("getPlayerStatus", new { friendrequests, playrequests = 0 });

    public void Dispose() => _http.Dispose();
}
