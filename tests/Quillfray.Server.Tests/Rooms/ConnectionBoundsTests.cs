/*
 * Checks the room hub's limits on connections, negotiations and calls, per account and for the
 * whole server. Each test starts its own server, with the limits it needs, pushes past one of them
 * and looks at what is refused or closed and what keeps working. Clients that ConnectAsync opens
 * go through Track, so that DisposeAsync can close them. The test of the server-wide limit instead
 * speaks the hub protocol by hand over long polling, through LongPollingConnectAnsweredAsync and
 * SendAsync.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Quillfray.Online.Contracts;
using Quillfray.Server.Tests.Api;
using static Quillfray.Server.Tests.Rooms.RoomTestClient;

namespace Quillfray.Server.Tests.Rooms;

/// <summary>Hub connections are bounded per account and count against the server's connection limit; so are calls per account.</summary>
public sealed class ConnectionBoundsTests : IAsyncDisposable
{
    private readonly List<RoomTestClient> _clients = [];
    private TestServer _server = null!;

    public async ValueTask DisposeAsync()
    {
        // Clients go first, so that they close their connections while the server still runs.
        foreach (var client in _clients)
        {
            await client.DisposeAsync();
        }

        await _server.DisposeAsync();
    }

    [Fact]
    public async Task An_accounts_connection_past_its_limit_closes_its_oldest_and_the_others_stay()
    {
        _server = await TestServer.StartAsync();
        var alice = await _server.LoginAsync("alice");
        var connections = new List<(RoomTestClient Client, Task Closed)>();
        for (var i = 0; i < _server.Settings.RoomConnectionsPerAccount + 2; i++)
        {
            var client = Track(await ConnectAsync(_server, alice));
            // Closed is called right after each connect, before a later connection can push this
            // one out.
            connections.Add((client, Closed(client.Connection)));
        }

        // Two connections over the limit must cost the two oldest: with a limit of 4, six are
        // opened, the first two close and the other four still get a call answered.
        await Task.WhenAll(connections.Take(2).Select(c => c.Closed)).WaitAsync(Patience);
        foreach (var (client, closed) in connections.Skip(2))
        {
            Assert.False(closed.IsCompleted);
            Assert.True((await client.Hub.SetPlayerProperties(new() { ["still"] = RoomValue.Of(true) })).Succeeded);
        }
    }

    [Fact]
    public async Task A_seat_held_by_a_closed_oldest_connection_is_kept_for_the_players_next_one()
    {
        // With one connection per account, alice's second connection must push out her first,
        // which holds her seat in the room.
        _server = await TestServer.StartAsync(settings => settings.RoomConnectionsPerAccount = 1);
        var (alice, bob) = (await _server.LoginAsync("alice"), Track(await ConnectAsync(_server, "bob")));
        var first = Track(await ConnectAsync(_server, alice));
        var room = (await first.Hub.CreateRoom(Matchmaking())).Room!.Name;
        await bob.Hub.JoinRandomRoom(Filter());
        var firstClosed = Closed(first.Connection);

        var second = Track(await ConnectAsync(_server, alice));

        await firstClosed.WaitAsync(Patience);
        // Waiting for bob's event makes sure the departure was handled before alice returns;
        // Rejoined then tells that she got her kept seat back, not a new one.
        Assert.Equal("left", (await bob.NextAsync()).Kind);
        Assert.True((await second.Hub.JoinOrCreateRoom(room, Invisible(), 0)).Room!.Rejoined);
    }

    [Fact]
    public async Task Hub_connections_count_against_the_servers_limit_even_without_a_socket_each()
    {
        const int limit = 3;
        // The account limit is one above the server's, so alice's four connections fit her own
        // limit and the refusal of the fourth points to the server's limit of 3.
        _server = await TestServer.StartAsync(settings => (settings.MaxConnections, settings.RoomConnectionsPerAccount) = (limit, limit + 1));
        var player = await _server.LoginAsync("alice");

        // Long polling holds no socket between polls: every hub connection here shares the test's one HTTP connection.
        var answered = new List<bool>();
        for (var i = 0; i <= limit; i++)
        {
            answered.Add(await LongPollingConnectAnsweredAsync(player.Token));
        }

        Assert.Equal([true, true, true, false], answered);
        await _server.LoginAsync("bob"); // the HTTP API still answers
    }

    [Fact]
    public async Task An_account_negotiates_a_bounded_number_of_connections_a_minute()
    {
        _server = await TestServer.StartAsync(settings => settings.RoomNegotiationsPerAccountPerMinute = 3);
        var alice = await _server.LoginAsync("alice");

        var negotiations = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
        {
            // This only negotiates and opens no hub connection, so the connection limit plays no
            // part in the fourth answer.
            using var negotiation = await SendAsync(HttpMethod.Post, "/rooms/negotiate?negotiateVersion=1", alice.Token, null);
            negotiations.Add(negotiation.StatusCode);
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], negotiations);
        // A normal connect negotiates too, so it fails while alice's budget is spent. Bob's
        // succeeds within the same minute, which shows that the budget is per account; moving the
        // server's clock on a minute renews hers.
        await Assert.ThrowsAsync<HttpRequestException>(() => ConnectAsync(_server, alice));
        Track(await ConnectAsync(_server, "bob"));
        _server.Clock.Advance(TimeSpan.FromMinutes(1));
        Track(await ConnectAsync(_server, alice));
    }

    [Fact]
    public async Task The_call_budget_is_shared_by_an_accounts_connections()
    {
        _server = await TestServer.StartAsync(settings => (settings.RoomAccountCallsPerSecond, settings.RoomAccountCallBurst) = (5, 60));
        var alice = await _server.LoginAsync("alice");
        var connections = new List<RoomTestClient>();
        for (var i = 0; i < _server.Settings.RoomConnectionsPerAccount; i++)
        {
            connections.Add(Track(await ConnectAsync(_server, alice)));
        }

        // Each connection sends 50 calls, fewer than the burst of 60, so if each had that burst to
        // itself none would be refused.
        var flood = await Task.WhenAll(connections.SelectMany(c => Enumerable.Range(0, 50).Select(_ => c.Hub.SetPlayerProperties(new() { ["n"] = RoomValue.Of(1) }))));

        // Each connection stays within its own budget (400); the account's 60, less the four introductions, bind.
        Assert.InRange(flood.Count(r => r.Succeeded), 60 - 4, 60);
        Assert.All(flood, r => Assert.True(r.Succeeded || r.Error == RoomError.RateLimited));
        var bob = Track(await ConnectAsync(_server, "bob"));
        Assert.True((await bob.Hub.SetPlayerProperties(new() { ["n"] = RoomValue.Of(1) })).Succeeded);
    }

    /// <summary>
    /// Opens a hub connection by long polling on the test's HTTP client and introduces it; answers whether the hub
    /// answered the introduction (false when it closed the connection instead).
    /// </summary>
    private async Task<bool> LongPollingConnectAnsweredAsync(string token)
    {
        using var negotiation = await SendAsync(HttpMethod.Post, "/rooms/negotiate?negotiateVersion=1", token, null);
        using var negotiated = JsonDocument.Parse(await negotiation.Content.ReadAsStringAsync());
        var path = "/rooms?id=" + Uri.EscapeDataString(negotiated.RootElement.GetProperty("connectionToken").GetString()!);
        // The handshake has to be the first message on the connection, and the JSON hub protocol
        // ends each message with the character 0x1E. The answers to both posts are dropped,
        // because a refusal shows up in the polls.
        using (await SendAsync(HttpMethod.Post, path, token, """{"protocol":"json","version":1}""" + "\u001e"))
        {
        }

        // Type 1 is an invocation; the hub repeats its invocationId in the completion, which is
        // what the polls look for.
        var introduction = JsonSerializer.Serialize(new
        {
            type = 1, invocationId = "1", target = "Connect", arguments = new[] { new ConnectRequest(RoomService.DevelopmentAppId, "1", "alice", []) },
        });
        using (await SendAsync(HttpMethod.Post, path, token, introduction + "\u001e"))
        {
        }

        // The handshake's answer and the introduction's come in one poll or two; a closed connection ends the polling.
        for (var polls = 0; polls < 3; polls++)
        {
            using var poll = await SendAsync(HttpMethod.Get, path, token, null);
            if (poll.StatusCode != HttpStatusCode.OK)
            {
                return false;
            }

            if ((await poll.Content.ReadAsStringAsync()).Contains("\"invocationId\":\"1\"", StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string token, string? body)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "text/plain");
        }

        // Bounds a poll that the server holds open. The client's SendAsync reads the whole body
        // before it completes, so request and timeout can be disposed here, while the caller
        // disposes the response.
        using var timeout = new CancellationTokenSource(Patience);
        return await _server.Http.SendAsync(request, timeout.Token);
    }

    private RoomTestClient Track(RoomTestClient client)
    {
        _clients.Add(client);
        return client;
    }
}
