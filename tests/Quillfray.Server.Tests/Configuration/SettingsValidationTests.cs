/*
 * Pins which settings SettingsLoader.Validate refuses and how its messages begin or read. Most
 * tests start from default settings, spoil one value and expect an InvalidOperationException that
 * names it. The cluster tests first supply what a cluster needs, so that the spoiled value is the
 * one reported. Two tests expect no exception: untouched defaults, and bad silo values outside a
 * cluster.
 */
using Quillfray.Server.Configuration;

namespace Quillfray.Server.Tests.Configuration;

public sealed class SettingsValidationTests
{
    [Theory]
    [InlineData(nameof(ServerSettings.OpponentResultWindowSeconds))]
    [InlineData(nameof(ServerSettings.StaleBoardSeconds))]
    [InlineData(nameof(ServerSettings.SpentBoardSeconds))]
    [InlineData(nameof(ServerSettings.PurgeIntervalSeconds))]
    [InlineData(nameof(ServerSettings.BusyTimeoutSeconds))]
    [InlineData(nameof(ServerSettings.MaxLargeBodies))]
    [InlineData(nameof(ServerSettings.MaxConnections))]
    [InlineData(nameof(ServerSettings.KeepAliveSeconds))]
    [InlineData(nameof(ServerSettings.RequestHeadersSeconds))]
    [InlineData(nameof(ServerSettings.MaxLargeBodiesPerAddress))]
    [InlineData(nameof(ServerSettings.BodySeconds))]
    [InlineData(nameof(ServerSettings.MinBodyBytesPerSecond))]
    [InlineData(nameof(ServerSettings.NewPlayerBurst))]
    [InlineData(nameof(ServerSettings.LoginNonceSeconds))]
    public void A_count_or_time_of_zero_is_refused_naming_its_setting(string name)
    {
        // The other settings stay at their valid defaults, so the zero is the sole cause of the
        // refusal. Setting by name lets one test body serve all rows, and a property that cannot
        // take an int would fail here instead.
        var settings = new ServerSettings();
        typeof(ServerSettings).GetProperty(name)!.SetValue(settings, 0);

        var refusal = Assert.Throws<InvalidOperationException>(() => SettingsLoader.Validate(settings));

        Assert.Equal($"The setting {name} must be more than 0.", refusal.Message);
    }

    /// <summary>
    /// Port 0 would be picked at bind time, and a missing port is refused although http implies 80.
    /// The last row has a good first entry, so the whole list must be checked.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:0")]
    [InlineData("http://127.0.0.1")]
    [InlineData("https://127.0.0.1:8083")]
    [InlineData("http://127.0.0.1:8083;http://[::1]:x")]
    public void A_health_address_without_a_fixed_http_port_is_refused(string healthUrls)
    {
        var refusal = Assert.Throws<InvalidOperationException>(() => SettingsLoader.Validate(new ServerSettings { HealthUrls = healthUrls }));

        Assert.StartsWith("The setting HealthUrls must list http addresses with a fixed port", refusal.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("", "Refusing to start: Cluster is on, but Db is not a PostgreSQL connection string.")]
    [InlineData("/var/lib/quillfray/quillfray.db", "Refusing to start: Cluster is on, but Db is not a PostgreSQL connection string.")]
    [InlineData("Host=db;Username=u;Password=p;Database=q", null)]
    [InlineData("postgres://u:p@db/q", null)]
    public void A_cluster_needs_a_postgres_database(string db, string? refusal)
    {
        // The nonce key is filled in because a cluster without one is refused too, which would
        // hide the database result.
        var settings = new ServerSettings { Cluster = true, Db = db, LoginNonceKey = "shared" };

        if (refusal is null)
        {
            // Needs no assertion: an exception here fails the test.
            SettingsLoader.Validate(settings);
        }
        else
        {
            Assert.StartsWith(refusal, Assert.Throws<InvalidOperationException>(() => SettingsLoader.Validate(settings)).Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Each row spoils one value. 0 and 65536 lie just outside the port range, a host name is not
    /// an IP address, and a single space does not count as a cluster name. The first row alone
    /// overrides the trailing nonceKey default.
    /// </summary>
    [Theory]
    [InlineData(11111, "127.0.0.1", "quillfray-rooms", "Refusing to start: Cluster is on, but LoginNonceKey is empty.", "")]
    [InlineData(0, "127.0.0.1", "quillfray-rooms", "The setting SiloPort must be 1 to 65535.")]
    [InlineData(65536, "127.0.0.1", "quillfray-rooms", "The setting SiloPort must be 1 to 65535.")]
    [InlineData(11111, "node-2.internal", "quillfray-rooms", "The setting SiloAddress must be an IP address")]
    [InlineData(11111, "127.0.0.1", " ", "The setting ClusterId must be 1 to 150 characters")]
    public void A_cluster_node_needs_a_shared_nonce_key_a_reachable_silo_and_a_cluster_name(
        int port, string address, string clusterId, string refusal, string nonceKey = "shared")
    {
        var settings = new ServerSettings { Cluster = true, Db = "Host=db", SiloPort = port, SiloAddress = address, ClusterId = clusterId, LoginNonceKey = nonceKey };

        Assert.StartsWith(refusal, Assert.Throws<InvalidOperationException>(() => SettingsLoader.Validate(settings)).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The list is split at semicolons, and the message must quote the bad entry, not just the
    /// setting.
    /// </summary>
    [Fact]
    public void A_trusted_proxy_that_is_neither_an_address_nor_a_network_is_refused_naming_it() =>
        Assert.Contains("\"nginx.local\"", Assert.Throws<InvalidOperationException>(() =>
            SettingsLoader.Validate(new ServerSettings { TrustedProxies = "127.0.0.1;nginx.local" })).Message, StringComparison.Ordinal);

    /// <summary>
    /// Port 0 is refused above with Cluster on; here Cluster keeps its default and the same value
    /// passes.
    /// </summary>
    [Fact]
    public void Cluster_settings_are_not_read_while_the_server_runs_alone() =>
        SettingsLoader.Validate(new ServerSettings { SiloPort = 0, SiloAddress = "", ClusterId = "" });

    /// <summary>
    /// The baseline for the tests above: if this fails, their refusals may come from a default and
    /// not from the spoiled value.
    /// </summary>
    [Fact]
    public void The_defaults_are_valid() => SettingsLoader.Validate(new ServerSettings());
}
