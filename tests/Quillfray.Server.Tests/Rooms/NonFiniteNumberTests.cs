using System.Text.Json;
using Microsoft.AspNetCore.SignalR.Client;
using Quillfray.Online.Contracts;
using Quillfray.Server.Tests.Api;
using static Quillfray.Server.Tests.Rooms.RoomTestClient;

namespace Quillfray.Server.Tests.Rooms;

/// <summary>
/// A message's float and double must be finite: the hub refuses one that is not (or that its type cannot hold), so
/// nothing the service cannot write to the other player ever reaches that player's seat log.
/// </summary>
public sealed class NonFiniteNumberTests : IAsyncLifetime
{
    private readonly List<RoomTestClient> _clients = [];
    private TestServer _server = null!;
    private RoomTestClient _alice = null!;
    private RoomTestClient _bob = null!;
    private string _room = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _alice = await Client("alice");
        _bob = await Client("bob");
        _room = (await _alice.Hub.CreateRoom(Matchmaking())).Room!.Name;
        await _bob.Hub.JoinRandomRoom(Filter());
        Assert.Equal("entered", (await _alice.NextAsync()).Kind);
    }

    public async Task DisposeAsync()
    {
        foreach (var client in _clients)
        {
            await client.DisposeAsync();
        }

        await _server.DisposeAsync();
    }

    [Theory]
    [InlineData("1e39", "0")]
    [InlineData("-1e39", "0")]
    [InlineData("0", "1e309")]
    [InlineData("0", "-1e309")]
    public async Task A_number_too_large_for_its_type_is_refused_and_the_opponent_stays(string floatValue, string doubleValue)
    {
        var reply = await SendRawAsync(_bob, floatValue, doubleValue);

        Assert.Equal(RoomError.BadRequest, reply?.Error);
        await AssertAliceGetsOnlyTheNextWord();
    }

    [Theory]
    [InlineData("\"NaN\"", "0")]
    [InlineData("0", "\"Infinity\"")]
    [InlineData("0", "\"-Infinity\"")]
    public async Task A_named_infinity_or_NaN_is_not_even_read_and_the_opponent_stays(string floatValue, string doubleValue)
    {
        Assert.Null(await SendRawAsync(_bob, floatValue, doubleValue)); // the hub's JSON reader takes only numbers

        await AssertAliceGetsOnlyTheNextWord();
    }

    [Fact]
    public async Task The_largest_finite_values_of_each_type_are_relayed()
    {
        Assert.True((await _bob.Hub.SendEvent(0, null, null, 0, float.MaxValue, false, double.MinValue, null)).Succeeded);

        var message = (RelayedEvent)(await _alice.NextAsync()).Payload;
        Assert.Equal((float.MaxValue, double.MinValue), (message.FlValue, message.DouValue));
    }

    /// <summary>
    /// Nothing of the refused message reached Alice or her seat's log: the next word is her seat's first message,
    /// live and in the replay of a rejoin, and both her connections stay up.
    /// </summary>
    private async Task AssertAliceGetsOnlyTheNextWord()
    {
        Assert.True(await _alice.QuietAsync(TimeSpan.FromMilliseconds(100)));
        Assert.True((await _bob.Hub.SendEvent(0, "SOL", "0|1|2|", 3, 3.5f, false, 0.25, null, 1)).Succeeded);
        var word = await _alice.NextAsync();
        Assert.Equal(1, word.Number);
        Assert.Equal(new RelayedEvent(0, "SOL", "0|1|2|", 3, 3.5f, false, 0.25, null), word.Payload);
        Assert.Equal(HubConnectionState.Connected, _alice.Connection.State);

        await using var rejoined = await ConnectAsync(_server, _alice.Player);
        Assert.True((await rejoined.Hub.JoinOrCreateRoom(_room, Matchmaking(), 0)).Succeeded);
        Assert.Equal(1, (await rejoined.NextAsync()).Number);
        Assert.True(await rejoined.QuietAsync(TimeSpan.FromMilliseconds(100)));
        Assert.Equal(HubConnectionState.Connected, rejoined.Connection.State);
    }

    /// <summary>
    /// SendEvent with the float and double written as raw JSON, as a client of its own could write them; null when
    /// the hub could not read the call.
    /// </summary>
    private static async Task<RoomReply?> SendRawAsync(RoomTestClient client, string floatValue, string doubleValue)
    {
        object?[] arguments =
        [
            (byte)0, "W", null, 0, JsonDocument.Parse(floatValue).RootElement, false, JsonDocument.Parse(doubleValue).RootElement, null, 0L,
        ];
        try
        {
            return await client.Connection.InvokeCoreAsync<RoomReply>("SendEvent", arguments);
        }
        catch (Microsoft.AspNetCore.SignalR.HubException)
        {
            return null;
        }
    }

    private async Task<RoomTestClient> Client(string device)
    {
        var client = await ConnectAsync(_server, device);
        _clients.Add(client);
        return client;
    }
}
