using Quillfray.Server.Configuration;

namespace Quillfray.Server.Social;

/// <summary>Picks the social network that proves social-network ids: a configured address, else the stand-in, else none.</summary>
public static class SocialIdentityServices
{
    public static IServiceCollection AddSocialIdentity(this IServiceCollection services, ServerSettings settings)
    {
        if (!string.IsNullOrWhiteSpace(settings.SocialProviderUrl))
        {
            var address = settings.SocialProviderUrl.Trim();
            services.AddHttpClient<ISocialIdentity, HttpSocialIdentity>(http =>
            {
                // Relative request addresses replace whatever follows the base's last slash: "me"
                // against /graph gives /me, against /graph/ it gives /graph/me.
                http.BaseAddress = new Uri(address.EndsWith('/') ? address : address + "/");
                http.Timeout = HttpSocialIdentity.Timeout;
            });
        }
        else if (settings.SocialStandIn)
        {
            // Its constructor needs the SocialTokenStore that AddSocialStandIn registers.
            services.AddSingleton<ISocialIdentity, StandInSocialIdentity>();
        }
        else
        {
            services.AddSingleton<ISocialIdentity, NoSocialIdentity>();
        }

        return services;
    }
}
