using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Quillfray.Server.Domain;

namespace Quillfray.Bench.Server;

/// <summary>
/// A player of the load run: logged in once, then plays matches the way the game's calls reach the server
/// (get a board against the bot, send the result, poll the status).
/// </summary>
internal sealed class SimulatedPlayer
{
    private readonly HttpClient _client;
    private readonly string _token;
    private int _matches;

    private SimulatedPlayer(HttpClient client, string token)
    {
        _client = client;
        _token = token;
    }

    public static async Task<SimulatedPlayer> LoginAsync(HttpClient client, string deviceId, string sharedKey)
    {
        var body = new JsonObject
        {
            ["deviceid"] = deviceId,
            ["hash"] = LoginHash.Compute(deviceId, sharedKey),
            ["platformid"] = "",
            ["facebookid"] = "",
        };
        using var response = await client.PostAsJsonAsync("/login", body);
        var data = await DataOfAsync(response) ?? throw new InvalidOperationException($"Login of {deviceId} failed.");
        return new SimulatedPlayer(client, (string)data["token"]!);
    }

    /// <summary>One match; false when a call failed (counted by <paramref name="recorder"/>).</summary>
    public async Task<bool> PlayMatchAsync(LoadRecorder recorder)
    {
        _matches++;
        return await recorder.TimeAsync("getBoard", () => CallAsync("getBoard", new JsonObject { ["opponentid"] = 1, ["language"] = "EN_US", ["boardtype"] = 16 }))
            && await recorder.TimeAsync("sendMatchResult", () => CallAsync("sendMatchResult", new JsonObject { ["myscore"] = 10 + (_matches % 7), ["enemyscore"] = 12 }))
            && await recorder.TimeAsync("getPlayerStatus", () => CallAsync("getPlayerStatus", new JsonObject { ["friendrequests"] = new JsonArray(), ["playrequests"] = 0 }));
    }

    private async Task<bool> CallAsync(string endpoint, JsonObject body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/" + endpoint) { Content = JsonContent.Create(body) };
        request.Headers.Add("X-Authorization", _token);
        using var response = await _client.SendAsync(request);
        return await DataOfAsync(response) is not null;
    }

    /// <summary>The "data" of a successful envelope, or null for an error envelope or a failed request.</summary>
    private static async Task<JsonObject?> DataOfAsync(HttpResponseMessage response)
    {
        if (!response.IsSuccessStatusCode)
        {
            return null;
        }

        var envelope = await response.Content.ReadFromJsonAsync<JsonObject>();
        return envelope is not null && (int?)envelope["code"] == 200 ? envelope["data"] as JsonObject : null;
    }
}
