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
    public void A_count_or_time_of_zero_is_refused_naming_its_setting(string name)
    {
        var settings = new ServerSettings();
        typeof(ServerSettings).GetProperty(name)!.SetValue(settings, 0);

        var refusal = Assert.Throws<InvalidOperationException>(() => SettingsLoader.Validate(settings));

        Assert.Equal($"The setting {name} must be more than 0.", refusal.Message);
    }

    [Fact]
    public void The_defaults_are_valid() => SettingsLoader.Validate(new ServerSettings());
}
