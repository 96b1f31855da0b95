using System.Collections.Concurrent;
using Quillfray.Server.Configuration;

namespace Quillfray.Server.Rooms;

/// <summary>
/// The per-account limits of one server process: each account with a hub connection open has its connections, oldest
/// first, and a call bucket (<see cref="ServerSettings.RoomAccountCallsPerSecond"/>,
/// <see cref="ServerSettings.RoomAccountCallBurst"/>); an account is forgotten with its last connection.
/// </summary>
internal sealed class InProcessAccountLimits(TimeProvider clock, ServerSettings settings) : IAccountLimits
{
    private readonly ConcurrentDictionary<long, Account> _accounts = new();

    public ValueTask OpenAsync(long userId, string connectionId, Action close)
    {
        foreach (var oldest in Count(userId, connectionId, close))
        {
            oldest.Close();
        }

        return ValueTask.CompletedTask;
    }

    public void Close(long userId, string connectionId)
    {
        if (!_accounts.TryGetValue(userId, out var account))
        {
            return;
        }

        lock (account.Gate)
        {
            if (account.Connections.RemoveAll(open => open.Id == connectionId) > 0 && account.Connections.Count == 0)
            {
                account.IsForgotten = true;
                _accounts.TryRemove(new KeyValuePair<long, Account>(userId, account));
            }
        }
    }

    public bool TryTakeCall(long userId) => _accounts.TryGetValue(userId, out var account) && account.Calls.TryTake();

    /// <summary>Counts the connection; answers the account's oldest past its limit (closed outside its lock).</summary>
    private List<(string Id, Action Close)> Count(long userId, string connectionId, Action close)
    {
        while (true)
        {
            var account = _accounts.GetOrAdd(userId, _ => new Account(new CallRateLimiter(clock, settings.RoomAccountCallsPerSecond, settings.RoomAccountCallBurst)));
            lock (account.Gate)
            {
                if (account.IsForgotten)
                {
                    continue; // its last connection closed meanwhile: start afresh
                }

                account.Connections.Add((connectionId, close));
                var excess = account.Connections.Count - settings.RoomConnectionsPerAccount;
                if (excess <= 0)
                {
                    return [];
                }

                var oldest = account.Connections.GetRange(0, excess);
                account.Connections.RemoveRange(0, excess);
                return oldest;
            }
        }
    }

    private sealed class Account(CallRateLimiter calls)
    {
        public Lock Gate { get; } = new();

        /// <summary>The account's open connections, oldest first.</summary>
        public List<(string Id, Action Close)> Connections { get; } = [];

        public CallRateLimiter Calls { get; } = calls;

        /// <summary>Its last connection closed: the account left the table, and a new connection starts a new entry.</summary>
        public bool IsForgotten { get; set; }
    }
}
