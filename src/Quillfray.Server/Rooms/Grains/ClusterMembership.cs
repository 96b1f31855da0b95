namespace Quillfray.Server.Rooms.Grains;

/// <summary>What the grains ask of the cluster's membership about the nodes they hold.</summary>
internal static class ClusterMembership
{
    /// <summary>
    /// Whether the membership has declared <paramref name="silo"/> dead: nothing of it is reachable again, so what it
    /// held (its connections) is gone. A silo not yet known here counts as alive.
    /// </summary>
    public static bool HasDeclaredDead(this IClusterMembershipService membership, SiloAddress silo) =>
        membership.CurrentSnapshot.GetSiloStatus(silo) == SiloStatus.Dead;
}
