using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Quillfray.Server.Social;

namespace Quillfray.Server.Tests.Social;

/// <summary>A real Kestrel host on a free loopback port serving only the social-network stand-in.</summary>
internal sealed class SocialTestHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private SocialTestHost(WebApplication app, Uri address)
    {
        _app = app;
        Client = new HttpClient { BaseAddress = address };
    }

    public HttpClient Client { get; }

    public static async Task<SocialTestHost> StartAsync(TimeProvider? clock = null, string? seedFile = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so hosts running side by side don't collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        if (clock is not null)
        {
            builder.Services.AddSingleton(clock);
        }

        builder.Services.AddSocialStandIn(seedFile);
        var app = builder.Build();
        app.MapSocialStandIn();
        await app.StartAsync();
        // Read after the start, because only then does the address hold the real port instead of
        // 0.
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        return new SocialTestHost(app, new Uri(address));
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so its idle connections are closed before the server is asked to
        // stop.
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
