using Microsoft.Extensions.Logging.Abstractions;
using Quillfray.Online.Contracts;
using Quillfray.Server.Configuration;
using Quillfray.Server.Rooms;

namespace Quillfray.Server.Tests.Rooms;

/// <summary>
/// A message that cannot be sent to one player (its client's link refuses to write it) leaves that player's seat log:
/// a rejoin does not try it again, and the other messages still arrive.
/// </summary>
public sealed class UndeliverableMessageTests
{
    private readonly RefusingClients _clients = new();
    private readonly RoomCoordinator _rooms;

    public UndeliverableMessageTests() =>
        _rooms = new RoomCoordinator(new InMemoryRoomDirectory(), _clients, TimeProvider.System, new ServerSettings(), NullLogger<RoomCoordinator>.Instance);

    [Fact]
    public async Task A_message_that_fails_to_reach_a_seat_leaves_its_log_and_the_rejoin_replays_the_rest()
    {
        var alice = await SeatAsync("alice", 1);
        var bob = await SeatAsync("bob", 2);

        foreach (var word in new[] { "SOL", RefusingClients.Unwritable, "MAR" })
        {
            Assert.True((await _rooms.RelayAsync(bob, new RelayedEvent(0, word, null, 0, 0, false, 0, null), 0)).Succeeded);
        }

        await _rooms.CloseAsync(alice.ConnectionId);
        _clients.Received.Clear();
        await SeatAsync("alice-again", 1);

        Assert.Equal([(1L, "SOL"), (3L, "MAR")], _clients.Received.Select(r => (r.Number, r.Word)));
    }

    private async Task<RoomSession> SeatAsync(string connectionId, long userId)
    {
        _rooms.Open(connectionId, userId);
        var session = _rooms.Admit(connectionId).Session!;
        Assert.True(_rooms.Connect(session, new ConnectRequest(RoomService.DevelopmentAppId, "1", connectionId, [])).Succeeded);
        Assert.True((await _rooms.JoinOrCreateAsync(session, "room", new RoomOptions(2, 30_000, false, false, [], []), 0)).Succeeded);
        return session;
    }

    /// <summary>Clients that take every message but <see cref="Unwritable"/>, which their links refuse to write.</summary>
    private sealed class RefusingClients : IRoomClients, IRoomListener
    {
        public const string Unwritable = "UNWRITABLE";

        public List<(long Number, string? Word)> Received { get; } = [];

        public IRoomListener Client(string connectionId) => this;

        public Task ReceiveEvent(
            string roomName, long number, byte byteValue, string? stringValue, string? extraInfo, int intValue, float floatValue, bool boolValue,
            double doubleValue, string? boardModifiersInfo)
        {
            if (stringValue == Unwritable)
            {
                throw new InvalidOperationException("The message cannot be written.");
            }

            Received.Add((number, stringValue));
            return Task.CompletedTask;
        }

        public Task PlayerEntered(string roomName, RoomPlayer player) => Task.CompletedTask;

        public Task PlayerLeft(string roomName, RoomPlayer player) => Task.CompletedTask;

        public Task RoomPropertiesChanged(string roomName, Dictionary<string, RoomValue?> changed) => Task.CompletedTask;

        public Task PlayerPropertiesChanged(string roomName, int actorNumber, Dictionary<string, RoomValue?> changed) => Task.CompletedTask;

        public Task FriendlyMatchRequested(FriendlyMatchNotice notice) => Task.CompletedTask;
    }
}
