/*
 * Checks cluster membership on PostgreSQL at two levels. One test starts two hosts on the same
 * schema and polls until both list two active silos. The other calls the membership SQL functions
 * directly and checks that a refused insert changes neither the version nor the rows. The schema
 * is created for the test and dropped on disposal.
 */
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Quillfray.Server.Configuration;
using Quillfray.Server.Hosting;
using Quillfray.Server.Storage.Postgres;
using Quillfray.Server.Tests.Storage;

namespace Quillfray.Server.Tests.Cluster;

/// <summary>Servers with <see cref="ServerSettings.Cluster"/> on one migrated PostgreSQL database form one cluster.</summary>
[RequiresEnvironmentVariable(PostgresTestSchema.Variable)]
public sealed class ClusterMembershipTests : IDisposable
{
    private static readonly TimeSpan _joinTimeout = TimeSpan.FromSeconds(30);

    private readonly PostgresTestSchema _schema = new();

    public void Dispose() => _schema.Dispose();

    [StoreFact]
    public async Task Two_servers_on_one_database_see_each_other_as_active_silos()
    {
        await using var first = new ServerHost();
        await using var second = new ServerHost();
        await first.StartAsync(Options());
        await second.StartAsync(Options());

        foreach (var node in new[] { first, second })
        {
            var members = await ActiveSilosAsync(node, count: 2);
            Assert.Equal(2, members.Count);
        }
    }

    [StoreFact]
    public async Task A_membership_write_on_a_stale_version_or_an_existing_row_writes_nothing()
    {
        // The functions and tables used below come from the migration, so it must run first.
        await using (var store = new PostgresStore(_schema.ConnectionString))
        {
            await store.MigrateAsync();
        }

        await using var db = new NpgsqlConnection(_schema.ConnectionString);
        await db.OpenAsync();
        // These functions return the number of rows written: 1 for the new version row, 0 for the
        // repeat.
        Assert.Equal(1, await ScalarAsync(db, "SELECT * FROM insert_membership_version('c')"));
        Assert.Equal(0, await ScalarAsync(db, "SELECT * FROM insert_membership_version('c')"));

        // The calls run from left to right. The first matches version 0 and raises it to 1, the
        // second still offers 0 and is stale, and the third offers the right version 1 but its
        // silo row already exists.
        var (written, staleVersion, existingRow) = (await InsertSiloAsync(db, version: 0), await InsertSiloAsync(db, version: 0), await InsertSiloAsync(db, version: 1));

        Assert.Equal((1, 0, 0), (written, staleVersion, existingRow));
        // Still 1: the third call had the right version, but its failed insert must not raise it.
        Assert.Equal(1, await ScalarAsync(db, "SELECT Version FROM OrleansMembershipVersionTable WHERE DeploymentId = 'c'"));
        Assert.Equal(1, await ScalarAsync(db, "SELECT count(*)::int FROM OrleansMembershipTable"));
    }

    /// <summary>
    /// Address, port and generation are fixed, so repeated calls aim at the same row and differ in
    /// the version alone.
    /// </summary>
    private static Task<int> InsertSiloAsync(NpgsqlConnection db, int version) => ScalarAsync(
        db, "SELECT * FROM insert_membership('c', '127.0.0.1', 11111, 1, 's', 'h', 3, 0, now(), now(), @version)", version);

    private static async Task<int> ScalarAsync(NpgsqlConnection db, string sql, int? version = null)
    {
        await using var command = new NpgsqlCommand(sql, db);
        if (version is { } value)
        {
            command.Parameters.AddWithValue("version", value);
        }

        // Unboxing works for a 32-bit integer only, which is why the row count above is cast with
        // ::int; a plain count(*) is a bigint and would throw here.
        return (int)(await command.ExecuteScalarAsync())!;
    }

    /// <summary>
    /// Called once per server, so each gets its own silo port while database and login key are
    /// shared.
    /// </summary>
    private ServerHostOptions Options() => new()
    {
        Settings = new ServerSettings { Urls = "http://127.0.0.1:0", Db = _schema.ConnectionString, Cluster = true, SiloPort = FreePorts.Next(), LoginNonceKey = "shared" },
        HandlesProcessSignals = false,
    };

    /// <summary>The active silos the node's membership shows once it shows <paramref name="count"/> of them (or at the timeout).</summary>
    private static async Task<IReadOnlyList<SiloAddress>> ActiveSilosAsync(ServerHost node, int count)
    {
        var membership = node.Services.GetRequiredService<IClusterMembershipService>();
        using var timeout = new CancellationTokenSource(_joinTimeout);
        var snapshot = membership.CurrentSnapshot;
        // Polls because a silo becomes active some time after its host starts. At the timeout the
        // loop ends without an exception, and the caller's count assertion fails with what was
        // seen.
        while (Active(snapshot).Count < count && !timeout.IsCancellationRequested)
        {
            // Neither the delay nor the refresh takes the timeout's token, so the timeout is
            // noticed by the loop condition and does not throw.
            await Task.Delay(TimeSpan.FromMilliseconds(50), CancellationToken.None);
            await membership.Refresh(cancellationToken: CancellationToken.None);
            snapshot = membership.CurrentSnapshot;
        }

        return Active(snapshot);
    }

    private static List<SiloAddress> Active(ClusterMembershipSnapshot snapshot) =>
        snapshot.Members.Values.Where(member => member.Status == SiloStatus.Active).Select(member => member.SiloAddress).ToList();
}
