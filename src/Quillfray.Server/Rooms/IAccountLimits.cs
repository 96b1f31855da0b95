namespace Quillfray.Server.Rooms;

/// <summary>
/// The room service's limits per account, over all of its hub connections: how many it holds open at once and one
/// call budget. <see cref="InProcessAccountLimits"/> keeps them in this process; a cluster keeps them where every node
/// sees them.
/// </summary>
internal interface IAccountLimits
{
    /// <summary>
    /// Counts a new hub connection of the account; answers the account's connections to close, oldest first, so that
    /// it holds no more than its limit (empty when it is within it).
    /// </summary>
    IReadOnlyList<string> Open(long userId, string connectionId);

    /// <summary>Forgets a connection of the account; nothing when it is not counted (any more).</summary>
    void Close(long userId, string connectionId);

    /// <summary>Takes one call from the account's budget; false when it is spent or the account has no connection open.</summary>
    bool TryTakeCall(long userId);
}
