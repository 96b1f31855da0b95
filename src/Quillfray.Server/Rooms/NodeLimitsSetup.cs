using Microsoft.Extensions.DependencyInjection.Extensions;
using Quillfray.Server.Configuration;
using Quillfray.Server.Limits;

namespace Quillfray.Server.Rooms;

/// <summary>
/// Where the limits that span a server's nodes live: for a server alone, in this process; for a node of a cluster, in
/// grains every node sees: the room service's per-account limits (connections, calls, rooms), the newest session per device, and the HTTP
/// API's rate limits (<see cref="SharedRateWindows"/>).
/// </summary>
internal static class NodeLimitsSetup
{
    public static void AddNodeLimits(this IServiceCollection services, bool clustered)
    {
        if (!clustered)
        {
            services.AddSingleton<IAccountLimits, InProcessAccountLimits>();
            services.AddSingleton<IDeviceSessions, NodeDeviceSessions>();
            services.AddSingleton<IAccountRooms, InProcessAccountRooms>();
            return;
        }

        services.AddSingleton<ClusterAccountLimits>();
        services.AddSingleton<IAccountLimits>(provider => provider.GetRequiredService<ClusterAccountLimits>());
        services.AddSingleton<ClusterDeviceSessions>();
        services.AddSingleton<IDeviceSessions>(provider => provider.GetRequiredService<ClusterDeviceSessions>());
        services.AddSingleton<SharedRateWindows>();
        services.Replace(ServiceDescriptor.Singleton(provider => new RateLimits(
            provider.GetRequiredService<ServerSettings>(), provider.GetRequiredService<TimeProvider>(), provider.GetRequiredService<SharedRateWindows>())));
    }
}
