using Microsoft.AspNetCore.HttpOverrides;
using Quillfray.Server.Limits;

namespace Quillfray.Server.Hosting;

/// <summary>
/// Behind trusted proxies (<see cref="TrustedProxies"/>), a request's client address is the one the proxies name in
/// X-Forwarded-For: read from the right, each hop the server trusts passes to the address it names, up to the first
/// address it does not trust (what a client wrote into the header itself stands left of that and is never read).
/// Runs first, so every limit and rule after it sees the client. Without trusted proxies it is not added at all.
/// </summary>
internal static class ForwardedClients
{
    public static void AddForwardedClients(this IServiceCollection services, TrustedProxies trusted) =>
        services.Configure<ForwardedHeadersOptions>(forwarded =>
        {
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
            forwarded.ForwardLimit = null;
            forwarded.KnownIPNetworks.Clear(); // its defaults trust loopback
            forwarded.KnownProxies.Clear();
            foreach (var network in trusted.Networks)
            {
                forwarded.KnownIPNetworks.Add(network);
            }
        });

    public static void UseForwardedClients(this WebApplication app)
    {
        if (app.Services.GetRequiredService<TrustedProxies>().Any)
        {
            app.UseForwardedHeaders();
        }
    }
}
