using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Quillfray.Server.Domain;

namespace Quillfray.Bench.Server;

/// <summary>
/// A player of the load run: logged in once, then plays matches the way the game's calls reach the server
/// (get a board against the bot, send the result, poll the status). Request bodies are serialised once, so the
/// client spends as little as it can of the CPU that the server shares with it.
/// </summary>
internal sealed class SimulatedPlayer
{
    private static readonly MediaTypeHeaderValue _json = new("application/json");
    private static readonly byte[] _getBoard = Encoding.UTF8.GetBytes("{\"opponentid\":1,\"language\":\"EN_US\",\"boardtype\":16}");
    private static readonly byte[] _getPlayerStatus = Encoding.UTF8.GetBytes("{\"friendrequests\":[],\"playrequests\":0}");
    private static readonly byte[][] _results = Enumerable.Range(0, 7)
        .Select(i => Encoding.UTF8.GetBytes($"{{\"myscore\":{10 + i},\"enemyscore\":12}}"))
        .ToArray();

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
        var body = new { deviceid = deviceId, hash = LoginHash.Compute(deviceId, sharedKey), platformid = "", facebookid = "" };
        using var response = await client.PostAsJsonAsync("/login", body);
        using var envelope = await EnvelopeOfAsync(response);
        if (envelope is null || !IsSuccess(envelope))
        {
            throw new InvalidOperationException($"Login of {deviceId} failed.");
        }

        return new SimulatedPlayer(client, envelope.RootElement.GetProperty("data").GetProperty("token").GetString()!);
    }

    /// <summary>One match; false when a call failed (counted by <paramref name="recorder"/>).</summary>
    public async Task<bool> PlayMatchAsync(LoadRecorder recorder)
    {
        var result = _results[_matches++ % _results.Length];
        return await recorder.TimeAsync("getBoard", () => CallAsync("/getBoard", _getBoard))
            && await recorder.TimeAsync("sendMatchResult", () => CallAsync("/sendMatchResult", result))
            && await recorder.TimeAsync("getPlayerStatus", () => CallAsync("/getPlayerStatus", _getPlayerStatus));
    }

    private async Task<bool> CallAsync(string path, byte[] body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = _json;
        request.Headers.TryAddWithoutValidation("X-Authorization", _token);
        using var response = await _client.SendAsync(request);
        using var envelope = await EnvelopeOfAsync(response);
        return envelope is not null && IsSuccess(envelope);
    }

    private static async Task<JsonDocument?> EnvelopeOfAsync(HttpResponseMessage response) =>
        response.IsSuccessStatusCode ? JsonDocument.Parse(await response.Content.ReadAsByteArrayAsync()) : null;

    /// <summary>A success envelope: code 200 with data.</summary>
    private static bool IsSuccess(JsonDocument envelope) =>
        envelope.RootElement.TryGetProperty("code", out var code) && code.GetInt32() == 200
        && envelope.RootElement.TryGetProperty("data", out _);
}
