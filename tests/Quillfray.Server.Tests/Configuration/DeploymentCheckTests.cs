using Quillfray.Server.Configuration;
using Quillfray.Server.Hosting;
using Quillfray.Server.Tests.Durability;

namespace Quillfray.Server.Tests.Configuration;

public sealed class DeploymentCheckTests
{
    /// <summary>
    /// Neither value has a special form: each just has to differ from the default that
    /// ServerSettings carries.
    /// </summary>
    private const string OwnKey = "an-operator-key";
    private const string OwnSigning = "an-operator-signing-text";

    /// <summary>
    /// Each refused row leaves one development default in place, so one is enough to refuse. In the
    /// last row the loopback address does not excuse [::] beside it, and the default signing text
    /// refuses the start.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8082", null, null, true, false, true)]
    [InlineData("http://localhost:8082", null, null, true, false, true)]
    [InlineData("http://[::1]:8082", null, null, true, false, true)]
    [InlineData("http://0.0.0.0:8082", OwnKey, OwnSigning, false, false, true)]
    [InlineData("http://0.0.0.0:8082", null, null, true, true, true)]
    [InlineData("http://0.0.0.0:8082", null, OwnSigning, false, false, false)]
    [InlineData("http://0.0.0.0:8082", OwnKey, null, false, false, false)]
    [InlineData("http://0.0.0.0:8082", OwnKey, OwnSigning, true, false, false)]
    [InlineData("http://*:8082", OwnKey, OwnSigning, true, false, false)]
    [InlineData("http://+:8082", OwnKey, null, false, false, false)]
    [InlineData("http://game.example:8082", OwnKey, OwnSigning, true, false, false)]
    [InlineData("http://127.0.0.1:8082;http://[::]:8082", OwnKey, null, false, false, false)]
    public void Development_defaults_are_refused_beyond_loopback_unless_allowed(
        string urls, string? key, string? signing, bool standIn, bool allow, bool starts)
    {
        // A null key or signing text keeps the default, so null in a row means the development
        // value.
        var settings = new ServerSettings { Urls = urls, SocialStandIn = standIn, AllowDevelopmentDefaults = allow };
        settings.PublicKey = key ?? settings.PublicKey;
        settings.FileSigning = signing ?? settings.FileSigning;

        // Record.Exception gives null when nothing is thrown, which lets one assertion serve both
        // outcomes.
        var refusal = Record.Exception(() => DeploymentCheck.Validate(settings));

        Assert.Equal(starts, refusal is null);
    }

    [Fact]
    public async Task A_server_beyond_loopback_with_the_development_key_refuses_to_start_and_says_why()
    {
        await using var host = new ServerHost();

        var refusal = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            host.StartAsync(new ServerHostOptions { Settings = new ServerSettings { Urls = "http://0.0.0.0:0" } }));

        // The refusal must list all three defaults together, then the setting that permits them.
        Assert.Contains("development login key", refusal.Message, StringComparison.Ordinal);
        Assert.Contains("development file-signing text", refusal.Message, StringComparison.Ordinal);
        Assert.Contains("stand-in", refusal.Message, StringComparison.Ordinal);
        Assert.Contains("AllowDevelopmentDefaults", refusal.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_kestrel_endpoint_beyond_loopback_added_by_the_environment_is_refused_once_bound()
    {
        using var data = new TempDirectory();

        // Double underscores separate configuration levels, so this sets Kestrel:Endpoints:Pub:Url
        // and leaves ServerSettings.Urls alone.
        ServerProcess? listening = null;
        var refusal = await Record.ExceptionAsync(async () =>
            listening = await ServerProcess.StartAsync(data.Path, new Dictionary<string, string> { ["Kestrel__Endpoints__Pub__Url"] = "http://0.0.0.0:0" }));
        // Reached with a process if the start wrongly succeeds: it is stopped before the
        // assertions fail and its data folder goes.
        if (listening is not null)
        {
            await listening.DisposeAsync();
        }

        Assert.IsType<InvalidOperationException>(refusal);
        Assert.Contains("Refusing to start", refusal.Message, StringComparison.Ordinal);
        Assert.Contains("0.0.0.0", refusal.Message, StringComparison.Ordinal);
        Assert.Contains("development login key", refusal.Message, StringComparison.Ordinal);
    }
}
