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
        var settings = new ServerSettings();
        typeof(ServerSettings).GetProperty(name)!.SetValue(settings, 0);

        var refusal = Assert.Throws<InvalidOperationException>(() => SettingsLoader.Validate(settings));

        Assert.Equal($"The setting {name} must be more than 0.", refusal.Message);
    }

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

    [Fact]
    public void The_defaults_are_valid() => SettingsLoader.Validate(new ServerSettings());
}
