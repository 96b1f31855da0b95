using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quillfray.Server.Configuration;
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
        server.SocialAddress = new Uri(address, "social/");
        return server;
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
