using Quillfray.Server.Configuration;

namespace Quillfray.Server.Social;

/// <summary>Picks the social network that proves social-network ids: a configured address, else the stand-in, else none.</summary>
public static class SocialIdentityServices
{
    private static readonly TimeSpan ConnectionLifetime = TimeSpan.FromMinutes(2);

    public static IServiceCollection AddSocialIdentity(this IServiceCollection services, ServerSettings settings)
    {
        if (!string.IsNullOrWhiteSpace(settings.SocialProviderUrl))
        {
            var address = settings.SocialProviderUrl.Trim();

            // SocialProof, a singleton, keeps its client for the server's life: the connections, not the factory's
            // handler rotation, are renewed, so the provider's address is looked up again now and then.
            services.AddHttpClient<ISocialIdentity, HttpSocialIdentity>(http =>
                {
                    http.BaseAddress = new Uri(address.EndsWith('/') ? address : address + "/");
                    http.Timeout = HttpSocialIdentity.Timeout;
                })
                .ConfigurePrimaryHttpMessageHandler(() => new SocketsHttpHandler { PooledConnectionLifetime = ConnectionLifetime })
                .SetHandlerLifetime(System.Threading.Timeout.InfiniteTimeSpan);
        }
        else if (settings.ServesSocialStandIn)
        {
            services.AddSingleton<ISocialIdentity, StandInSocialIdentity>();
        }
        else
        {
            services.AddSingleton<ISocialIdentity, NoSocialIdentity>();
        }

        return services;
    }
}
