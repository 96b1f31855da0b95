namespace Quillfray.Server.Rooms;

/// <summary>
/// The room service's limits per account, over all of its hub connections: how many it holds open at once and one
/// call budget. <see cref="InProcessAccountLimits"/> keeps them in this process; <see cref="ClusterAccountLimits"/>
/// keeps them over every node of a cluster.
/// </summary>
internal interface IAccountLimits
{
    /// <summary>
    /// Counts a new hub connection of the account, which <paramref name="close"/> ends; the account's oldest
    /// connections past its limit are closed, wherever they are. No call of the connection is taken before this is done.
    /// </summary>
    ValueTask OpenAsync(long userId, string connectionId, Action close);

    /// <summary>Forgets a connection of the account; nothing when it is not counted (any more).</summary>
    void Close(long userId, string connectionId);

    /// <summary>Takes one call from the account's budget; false when it is spent or the account has no connection open.</summary>
    bool TryTakeCall(long userId);
}
