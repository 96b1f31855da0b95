using Quillfray.Online.Contracts;
using Quillfray.Server.Storage;
using SessionLease = Quillfray.Server.Rooms.SessionLease;
using Quillfray.Server.Tests.Api;
using static Quillfray.Server.Tests.Rooms.RoomTestClient;

namespace Quillfray.Server.Tests.Rooms;

/// <summary>A room connection lasts only as long as the backend session it was opened with.</summary>
public sealed class SessionEndTests : IAsyncLifetime
{
    /// <summary>
    /// The second test advances by half of this, so it should stay even and well above a few
    /// seconds.
    /// </summary>
    private const int SessionSeconds = 60;

    private readonly List<RoomTestClient> _clients = [];
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(settings => settings.SessionSeconds = SessionSeconds);

    public async Task DisposeAsync()
    {
        foreach (var client in _clients)
        {
            await client.DisposeAsync();
        }

        await _server.DisposeAsync();
    }

    [Fact]
    public void A_connection_ends_once_its_session_expires_or_a_newer_login_on_its_device_replaced_it()
    {
        var closed = new List<string>();
        // The callback adds the connection's name to `closed`, so the list shows both the order of
        // closing and any connection closed twice.
        void Open(string connection, string device, byte session, int expiresInSeconds) => _server.Rooms.Open(
            connection, 1, new SessionLease(device, [session], TestServer.Start.AddSeconds(expiresInSeconds), () => closed.Add(connection)));
        Open("expiring", "device-a", 1, 10);
        Open("lasting", "device-d", 2, 100);
        Open("replaced", "device-b", 3, 100);
        Open("other-device", "device-c", 5, 100);
        Assert.Null(_server.Rooms.Admit("expiring").Refusal);

        // Session 4 replaces session 3 on device-b, which closes "replaced" but not the connection
        // on device-c.
        _server.Rooms.OnSessionStarted("device-b", new NewSession([4], TestServer.Start.AddSeconds(100)));
        // Opening with the replaced session 3 is closed as well, so an old token cannot be used
        // after the newer login.
        Open("opened-with-the-replaced-token", "device-b", 3, 100);
        Open("opened-with-the-new-token", "device-b", 4, 100);
        _server.Clock.Advance(TimeSpan.FromSeconds(10));
        // The clock is now exactly at the 10 second expiry, and admission is already refused
        // before `EndExpiredSessions` has run.
        var refusal = _server.Rooms.Admit("expiring").Refusal!;
        _server.Rooms.EndExpiredSessions();
        // The second run must change nothing: "expiring" may appear only once in `closed`.
        _server.Rooms.EndExpiredSessions();

        Assert.Equal(RoomError.NotConnected, refusal.Error);
        Assert.Contains("session has expired or a newer login replaced it", refusal.Message, StringComparison.Ordinal);
        Assert.Equal(["replaced", "opened-with-the-replaced-token", "expiring"], closed);
        Assert.All(["lasting", "other-device", "opened-with-the-new-token"], connection => Assert.Null(_server.Rooms.Admit(connection).Refusal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_player_whose_session_ended_is_cut_off_and_takes_its_seat_back_on_a_new_login(bool byNewerLogin)
    {
        var alice = Track(await ConnectAsync(_server, "alice"));
        // Alice's session ends at 60 seconds and Bob's, opened at 30, at 90. Advancing by another
        // 31 reaches 61, which ends hers and leaves his 29 seconds.
        _server.Clock.Advance(TimeSpan.FromSeconds(SessionSeconds / 2));
        var bob = Track(await ConnectAsync(_server, "bob"));
        var room = (await alice.Hub.CreateRoom(Matchmaking())).Room!.Name;
        await bob.Hub.JoinRandomRoom(Filter());
        Assert.Equal("entered", (await alice.NextAsync()).Kind);
        // Subscribed before the session ends, because a close that came earlier would go unseen.
        var aliceClosed = Closed(alice.Connection);

        var relogin = byNewerLogin ? await _server.LoginAsync("alice") : null;
        if (!byNewerLogin)
        {
            _server.Clock.Advance(TimeSpan.FromSeconds((SessionSeconds / 2) + 1));
            Assert.Equal(RoomError.NotConnected, (await alice.Hub.SendEvent(0, "LATE", null, 0, 0, false, 0, null)).Error);
        }

        await aliceClosed.WaitAsync(Patience);
        Assert.Equal("left", (await bob.NextAsync()).Kind);
        Assert.True((await bob.Hub.SendEvent(0, "HELD", null, 0, 0, false, 0, null)).Succeeded);
        // The login that cut Alice off is reused here; only the expiry case needs a new one.
        var again = Track(await ConnectAsync(_server, relogin ?? await _server.LoginAsync("alice")));
        // Alice has received no message yet, so 0 asks for everything held for her seat, which is
        // HELD.
        var back = (await again.Hub.JoinOrCreateRoom(room, Invisible(), lastEventNumber: 0)).Room!;

        Assert.True(back.Rejoined);
        Assert.Equal("HELD", ((RelayedEvent)(await again.NextAsync()).Payload).StrValue);
    }

    private RoomTestClient Track(RoomTestClient client)
    {
        _clients.Add(client);
        return client;
    }
}
