using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quillfray.Game.Social;
using Quillfray.Server.Configuration;
using Quillfray.Server.Domain;
using Quillfray.Server.Hosting;
using Quillfray.Server.Social;

namespace Quillfray.Game.Tests.Social;

/// <summary>The real server, social-network stand-in included, on a free loopback port with a temporary data folder.</summary>
internal sealed class SocialServer : IAsyncDisposable
{
    private readonly ServerHost _host = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quillfray-social-" + Guid.NewGuid().ToString("N"));

    private SocialServer()
    {
    }

    /// <summary>The stand-in's graph API address.</summary>
    public Uri SocialAddress { get; private set; } = null!;

    /// <summary>The backend's address.</summary>
    public Uri BackendAddress { get; private set; } = null!;

    public SocialTokenStore Tokens => _host.Services.GetRequiredService<SocialTokenStore>();

    public AppEventLog Events => _host.Services.GetRequiredService<AppEventLog>();

    public static async Task<SocialServer> StartAsync()
    {
        var server = new SocialServer();
        Directory.CreateDirectory(server._folder);
        var address = await server._host.StartAsync(new ServerHostOptions
        {
            Settings = new ServerSettings { Urls = "http://127.0.0.1:0", DataDir = server._folder },
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        server.BackendAddress = address;
        server.SocialAddress = new Uri(address, "social/");
        return server;
    }

    /// <summary>
    /// Logs a device in to the backend with the social-network id and token of <paramref name="proof"/> (none when
    /// null); the social-network id the answer's profile is linked to.
    /// </summary>
    public async Task<string?> LinkedIdAfterLoginAsync(HttpClient http, string deviceId, SocialProof? proof)
    {
        using var response = await http.PostAsJsonAsync(new Uri(BackendAddress, "login"), new
        {
            deviceid = deviceId,
            hash = LoginHash.Compute(deviceId, ServerSettings.DevelopmentPublicKey),
            platformid = "",
            facebookid = proof?.facebookid ?? "",
            facebooktoken = proof?.facebooktoken ?? "",
        });
        using var envelope = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return envelope.RootElement.GetProperty("data").GetProperty("playerData").GetProperty("facebookid").GetString();
    }

    public async ValueTask DisposeAsync()
    {
        await _host.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by the finishing server; the system cleans its temporary folder.
        }
    }
}
