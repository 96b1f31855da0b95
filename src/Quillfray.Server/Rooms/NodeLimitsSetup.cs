namespace Quillfray.Server.Rooms;

/// <summary>
/// Where the room service's limits that span an account's or a device's connections live: in this process for a
/// server alone, in grains every node sees for a node of a cluster.
/// </summary>
internal static class NodeLimitsSetup
{
    public static void AddAccountAndDeviceLimits(this IServiceCollection services, bool clustered)
    {
        if (clustered)
        {
            services.AddSingleton<ClusterAccountLimits>();
            services.AddSingleton<IAccountLimits>(provider => provider.GetRequiredService<ClusterAccountLimits>());
            services.AddSingleton<ClusterDeviceSessions>();
            services.AddSingleton<IDeviceSessions>(provider => provider.GetRequiredService<ClusterDeviceSessions>());
        }
        else
        {
            services.AddSingleton<IAccountLimits, InProcessAccountLimits>();
            services.AddSingleton<IDeviceSessions, NodeDeviceSessions>();
        }
    }
}
