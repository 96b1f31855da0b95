/*
 * Checks that the tracker keeps the newest poll time per user in memory until a flush writes it to
 * the store. A real SQLite store in a temporary directory shows both sides: what the tracker
 * reports at once and what the database holds before and after the flush.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Quillfray.Server.Api;
using Quillfray.Server.Storage;
using Quillfray.Server.Storage.Sqlite;
using Quillfray.Server.Tests.Storage;

namespace Quillfray.Server.Tests.Api;

public sealed class LastSeenTrackerTests : IAsyncLifetime
{
    private static readonly DateTimeOffset T0 = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly TempDirectory _directory = new();
    private SqliteStore _store = null!;

    public async Task InitializeAsync()
    {
        _store = new SqliteStore(Path.Combine(_directory.Path, "store.db"));
        await _store.MigrateAsync();
    }

    public async Task DisposeAsync()
    {
        // The store goes first, because its database file lies in the directory removed next.
        await _store.DisposeAsync();
        _directory.Dispose();
    }

    [Fact]
    public async Task A_poll_is_reported_at_once_and_stored_by_the_flush()
    {
        var a = await LoginAsync("device-a");
        var b = await LoginAsync("device-b");
        await _store.AddSocialFriendsAsync(a, ["fb-device-b"], T0);
        var tracker = new LastSeenTracker(_store, NullLogger<LastSeenTracker>.Instance);

        tracker.Record(b, T0.AddSeconds(5));
        // An older time arriving late must not replace the newer one.
        tracker.Record(b, T0.AddSeconds(3));
        var stored = Assert.Single((await _store.GetStatusAsync(a, [], T0)).OnlineFriends);

        Assert.Null(stored.LastSeen);
        Assert.Equal(T0.AddSeconds(5), tracker.Latest(b, stored.LastSeen));
        // The later of the recorded and the stored time wins.
        Assert.Equal(T0.AddSeconds(9), tracker.Latest(b, T0.AddSeconds(9)));

        await tracker.FlushAsync();

        Assert.Equal(T0.AddSeconds(5), Assert.Single((await _store.GetStatusAsync(a, [], T0)).OnlineFriends).LastSeen);
        // After the flush the tracker has let go of the entry, so only the stored value passed in
        // counts.
        Assert.Null(tracker.Latest(b, null));
    }

    /// <summary>
    /// Links each device to the social id "fb-" plus its name, which the test uses to make the two
    /// users friends.
    /// </summary>
    private async Task<long> LoginAsync(string device) =>
        (await _store.LoginAsync(TestLogins.Command(device, "fb-" + device, new NewSession(Guid.NewGuid().ToByteArray(), T0.AddHours(1)), T0))).UserId;
}
