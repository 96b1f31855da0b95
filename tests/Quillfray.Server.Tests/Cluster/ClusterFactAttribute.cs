namespace Quillfray.Server.Tests.Cluster;

/// <summary>A test on a <see cref="ServerCluster"/>: skipped, saying why, where PostgreSQL or nginx is missing.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        if (ServerCluster.MissingRequirement is { } missing)
        {
            Skip = missing;
        }
    }
}
