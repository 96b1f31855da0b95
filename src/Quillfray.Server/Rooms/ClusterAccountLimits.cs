using System.Collections.Concurrent;
using Quillfray.Server.Rooms.Grains;

namespace Quillfray.Server.Rooms;

/// <summary>
/// The per-account limits of one node of a cluster: each account's connections are counted by its
/// <see cref="AccountConnectionsGrain"/>, which closes the oldest past the limit on whichever node holds them
/// (<see cref="IAccountNode.CloseConnection"/>). The call budget is spent here, from this node's share of it, with no
/// grain call per hub call: the grain tells the node its share when a connection opens here and whenever the
/// account's connections move between nodes.
/// </summary>
internal sealed class ClusterAccountLimits(IGrainFactory grains, ILocalSiloDetails silo, TimeProvider clock) : IAccountLimits, IAccountNode
{
    private readonly string _id = Guid.NewGuid().ToString("N");
    private readonly ConcurrentDictionary<string, Action> _closers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<long, NodeAccount> _accounts = new();
    private AccountNode? _node;

    /// <summary>How the account grains reach this node (made once, on first use, when the silo runs).</summary>
    private AccountNode Node => _node ??= new AccountNode(_id, grains.CreateObjectReference<IAccountNode>(this), silo.SiloAddress);

    public async ValueTask OpenAsync(long userId, string connectionId, Action close)
    {
        _closers[connectionId] = close;
        CallShare share;
        try
        {
            share = await grains.GetGrain<IAccountConnectionsGrain>(userId).Open(connectionId, Node);
        }
        catch
        {
            _closers.TryRemove(connectionId, out _); // not counted here: its close must not uncount another
            throw;
        }

        while (true)
        {
            var account = _accounts.GetOrAdd(userId, _ => new NodeAccount(new CallRateLimiter(clock, share.PerSecond, share.Burst)));
            lock (account.Gate)
            {
                if (account.IsForgotten)
                {
                    continue; // its last connection here closed meanwhile: start afresh
                }

                account.Connections++;
                account.Apply(share, always: true);
                return;
            }
        }
    }

    public void Close(long userId, string connectionId)
    {
        if (!_closers.TryRemove(connectionId, out _))
        {
            return;
        }

        if (_accounts.TryGetValue(userId, out var account))
        {
            lock (account.Gate)
            {
                if (--account.Connections == 0)
                {
                    account.IsForgotten = true;
                    _accounts.TryRemove(new KeyValuePair<long, NodeAccount>(userId, account));
                }
            }
        }

        grains.GetGrain<IAccountConnectionsGrain>(userId).Close(connectionId);
    }

    public bool TryTakeCall(long userId) => _accounts.TryGetValue(userId, out var account) && account.Calls.TryTake();

    /// <summary>This node's share of the account's call budget: calls a second and at once; null while it holds no connection of the account.</summary>
    public (int PerSecond, int Burst)? ShareOf(long userId) =>
        _accounts.TryGetValue(userId, out var account) ? (account.Calls.PerSecond, account.Calls.Burst) : null;

    public Task CloseConnection(string connectionId)
    {
        if (_closers.TryGetValue(connectionId, out var close))
        {
            close();
        }

        return Task.CompletedTask;
    }

    public Task ShareCalls(long userId, CallShare share)
    {
        if (_accounts.TryGetValue(userId, out var account))
        {
            lock (account.Gate)
            {
                account.Apply(share, always: false);
            }
        }

        return Task.CompletedTask;
    }

    private sealed class NodeAccount(CallRateLimiter calls)
    {
        private long _version = long.MinValue;

        public Lock Gate { get; } = new();

        public CallRateLimiter Calls { get; } = calls;

        /// <summary>The account's connections open on this node.</summary>
        public int Connections { get; set; }

        /// <summary>Its last connection here closed: the account left the table, and a new connection starts a new entry.</summary>
        public bool IsForgotten { get; set; }

        /// <summary>Takes a share: <paramref name="always"/> the grain's answer to this node's own open, else only one newer than the last.</summary>
        public void Apply(CallShare share, bool always)
        {
            if (always || share.Version > _version)
            {
                _version = share.Version;
                Calls.Resize(share.PerSecond, share.Burst);
            }
        }
    }
}
