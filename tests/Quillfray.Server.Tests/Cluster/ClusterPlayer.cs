using System.Net.Http.Json;
using System.Text.Json;
using Quillfray.Server.Domain;

namespace Quillfray.Server.Tests.Cluster;

/// <summary>A device logged in to a cluster (through nginx, or one node), making backend calls with its session token.</summary>
public sealed class ClusterPlayer : IDisposable
{
    private readonly HttpClient _http;

    private ClusterPlayer(Uri address, string token, int userId)
    {
        _http = new HttpClient { BaseAddress = address };
        _http.DefaultRequestHeaders.Add("X-Authorization", token);
        (Token, UserId) = (token, userId);
    }

    public string Token { get; }

    public int UserId { get; }

    /// <summary>Logs <paramref name="deviceId"/> in at <paramref name="address"/>; its calls go there too.</summary>
    public static async Task<ClusterPlayer> LogInAsync(ServerCluster cluster, Uri address, string deviceId)
    {
        using var http = new HttpClient { BaseAddress = address };
        var login = await DataOfAsync(await http.PostAsJsonAsync("login", new
        {
            deviceid = deviceId,
            hash = LoginHash.Compute(deviceId, cluster.Settings.PublicKey),
            platformid = string.Empty,
            facebookid = string.Empty,
            facebooktoken = string.Empty,
        }));
        return new ClusterPlayer(address, login.GetProperty("token").GetString()!, login.GetProperty("userid").GetInt32());
    }

    /// <summary>
    /// Logs a new device (named <paramref name="name"/> and a number) in through nginx until nginx sends its session's
    /// room connection to a node that <paramref name="wanted"/> takes (a session's node follows its token); answers the
    /// player and that node. Each try is a device of its own: another login of one device would start a newer session
    /// that the node of the older one does not hear of.
    /// </summary>
    public static async Task<(ClusterPlayer Player, int Node)> LogInForNodeAsync(ServerCluster cluster, string name, Func<int, bool> wanted)
    {
        for (var attempt = 0; ; attempt++)
        {
            var player = await LogInAsync(cluster, cluster.Address, $"{name}-{Guid.NewGuid():N}");
            var node = await cluster.RoomNodeOfAsync(player.Token);
            if (wanted(node))
            {
                return (player, node);
            }

            player.Dispose();
            Assert.True(attempt < 30, "nginx never sent a new session to the node wanted");
        }
    }

    /// <summary>One call; the answer's <c>data</c>.</summary>
    public async Task<JsonElement> CallAsync(string endpoint, object? body = null) =>
        await DataOfAsync(await _http.PostAsJsonAsync(endpoint, body));

    public void Dispose() => _http.Dispose();

    private static async Task<JsonElement> DataOfAsync(HttpResponseMessage answer)
    {
        using (answer)
        {
            var envelope = await answer.Content.ReadFromJsonAsync<JsonElement>();
            Assert.True(answer.IsSuccessStatusCode && envelope.GetProperty("code").GetInt32() == 200, $"answered {(int)answer.StatusCode}: {envelope}");
            return envelope.GetProperty("data").Clone();
        }
    }
}
