/*
 * Checks that a room grain survives the sudden loss of its silo, on a PostgreSQL schema and a
 * three-silo cluster set up anew for each test. A test fills a room, kills the silo that hosts it,
 * then calls the same grain reference until another silo answers, so what it reads back must have
 * come from storage. Seat expiry follows the cluster's hand-moved clock, while the wait for the
 * silo's death runs in real time.
 */
using Quillfray.Online.Contracts;
using Quillfray.Server.Rooms.Grains;
using Quillfray.Server.Storage.Postgres;
using Quillfray.Server.Tests.Storage;
using static Quillfray.Server.Tests.Rooms.Grains.RoomGrainCluster;

namespace Quillfray.Server.Tests.Rooms.Grains;

/// <summary>
/// A room whose silo dies abruptly comes back on another silo of the cluster from what its grain persisted in
/// PostgreSQL (migration 0008): three silos, the room's own killed.
/// </summary>
[RequiresEnvironmentVariable(PostgresTestSchema.Variable)]
public sealed class RoomRecoveryTests : IAsyncLifetime
{
    private static readonly TimeSpan RecoveryPatience = TimeSpan.FromSeconds(60);

    private readonly PostgresTestSchema _schema = new();
    private RoomGrainCluster _cluster = null!;

    public async Task InitializeAsync()
    {
        // The tables must exist before a silo starts, since the grains persist into them. This
        // store only runs the migration and is closed before the cluster uses the schema.
        await using (var store = new PostgresStore(_schema.ConnectionString))
        {
            await store.MigrateAsync();
        }

        _cluster = await StartAsync(silos: 3, postgres: _schema.ConnectionString);
    }

    public async Task DisposeAsync()
    {
        await _cluster.DisposeAsync();
        _schema.Dispose();
    }

    [StoreFact]
    public async Task A_room_whose_silo_is_killed_reactivates_elsewhere_with_its_seats_properties_and_numbering()
    {
        var room = _cluster.Room("r");
        await room.Enter(_cluster.Joiner(1), Options(), RoomEntry.JoinOrCreate, 0);
        await room.Enter(_cluster.Joiner(2), Options(), RoomEntry.JoinOrCreate, 0);
        await room.SetRoomProperties(1, "c1", new() { ["Player1Info"] = RoomValue.Of("card 1") });
        await room.SetPlayerProperties(2, "c2", new() { ["ready"] = RoomValue.Of(true) });
        foreach (var word in new[] { "ONE", "TWO", "THREE" })
        {
            await Relay(room, 1, "c1", word);
        }

        await KillSiloOfAsync(room);
        var rejoin = await RejoinAfterTheDeathAsync(room, _cluster.Joiner(1, "c1-new"), lastEventNumber: 0);

        var snapshot = rejoin.Room!;
        Assert.True(snapshot is { Rejoined: true, Recovered: true, LocalActorNumber: 1 });
        Assert.Equal([(1, "nick1", true), (2, "nick2", false)], snapshot.Players.Select(p => (p.ActorNumber, p.Nickname, p.IsActive)));
        Assert.Equal(RoomValue.Of("card 1"), snapshot.Properties["Player1Info"]);
        Assert.Equal(RoomValue.Of("ES"), snapshot.Properties["lang"]);
        Assert.Equal(RoomValue.Of(true), snapshot.Players[1].Properties["ready"]);
        Assert.Contains(("recovered", 0L, (string?)"r"), await _cluster.Node.WaitForAsync("c2", 4)); // the survivor is told to rejoin

        await Relay(room, 1, "c1-new", "FOUR");
        // Seat 2 was away when FOUR was relayed. Passing 3, for the three words sent before the
        // death, asks for later events only, so ONE to THREE must not be replayed.
        var back = await room.Enter(_cluster.Joiner(2, "c2-new"), Options(), RoomEntry.Rejoin, lastEventNumber: 3);

        Assert.True(back.Room!.Recovered);
        var replayed = Assert.Single(_cluster.Node.Received("c2-new"), notice => notice.Kind == "event");
        Assert.Equal("FOUR", replayed.Text);
        Assert.True(replayed.Number > 3, "a number the client saw before the death would drop the new message as a repeat");
        // The recovered flag is kept per seat: it was true on seat 2's first return even though
        // seat 1 had already rejoined, and it is false when seat 2 enters once more.
        Assert.False((await room.Enter(_cluster.Joiner(2, "c2-newer"), Options(), RoomEntry.Rejoin, replayed.Number)).Room!.Recovered);
    }

    [StoreFact]
    public async Task The_seats_of_a_recovered_room_count_as_away_from_the_recovery_and_go_after_the_player_time_to_live()
    {
        var room = _cluster.Room("ttl");
        await room.Enter(_cluster.Joiner(1), Options(ttlMs: 10_000), RoomEntry.JoinOrCreate, 0);
        await room.Enter(_cluster.Joiner(2), Options(ttlMs: 10_000), RoomEntry.JoinOrCreate, 0);
        _cluster.Clock.Advance(TimeSpan.FromSeconds(30)); // longer than the time-to-live before the death: no seat was away then

        await KillSiloOfAsync(room);
        await RejoinAfterTheDeathAsync(room, _cluster.Joiner(1, "c1-new"), lastEventNumber: 0);
        // Seat 2 counts as away from the moment the rejoin above woke the room, so 11 seconds
        // exceed its 10,000 ms. Seat 1 has rejoined and is kept.
        _cluster.Clock.Advance(TimeSpan.FromSeconds(11));
        await room.SweepExpired();

        Assert.Equal([1], (await room.Peek())!.Players.Select(p => p.ActorNumber));
    }

    [StoreFact]
    public async Task A_closed_room_is_not_recovered()
    {
        var room = _cluster.Room("closed");
        await room.Enter(_cluster.Joiner(1), Options(), RoomEntry.JoinOrCreate, 0);
        // The only player leaves for good, which closes the room, so a new activation must find
        // nothing to restore.
        await room.Leave(1, "c1", becomeInactive: false);

        await KillSiloOfAsync(room);

        Assert.Null(await PeekAfterTheDeathAsync(room));
    }

    private static Task<bool> Relay(IRoomGrain room, long userId, string connectionId, string word) =>
        room.Relay(userId, connectionId, 0, 1, word, null, 0, 0, false, 0, null);

    private async Task KillSiloOfAsync(IRoomGrain room)
    {
        // The address has to be read while the room is still active. A kill, unlike a graceful
        // stop, runs no deactivation, so only state saved during the calls themselves survives.
        var address = await _cluster.Grains.GetGrain<IManagementGrain>(0).GetActivationAddress(room);
        await _cluster.Cluster.KillSiloAsync(_cluster.Cluster.GetSiloForAddress(address!)!);
    }

    /// <summary>Rejoins until the cluster has declared the killed silo dead and the room answers from its new silo.</summary>
    private static async Task<RoomReply> RejoinAfterTheDeathAsync(IRoomGrain room, RoomJoiner joiner, long lastEventNumber) =>
        await AfterTheDeathAsync(() => room.Enter(joiner, Options(), RoomEntry.Rejoin, lastEventNumber));

    private static async Task<RoomSnapshot?> PeekAfterTheDeathAsync(IRoomGrain room) => await AfterTheDeathAsync(room.Peek);

    private static async Task<T> AfterTheDeathAsync<T>(Func<Task<T>> call)
    {
        using var patience = new CancellationTokenSource(RecoveryPatience);
        // Each pass invokes the delegate again, making a fresh grain call. The filter below means
        // "either exception type, and patience left": other exceptions escape at once, and the
        // first failure after 60 seconds escapes too and fails the test. A call in progress is not
        // cut short.
        while (true)
        {
            try
            {
                return await call();
            }
            catch (Exception failure) when (failure is OrleansException or TimeoutException && !patience.IsCancellationRequested)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(100)); // real time: the silo's death is declared by the cluster's own probes
            }
        }
    }
}
