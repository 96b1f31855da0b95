using System.Net;
using Microsoft.AspNetCore.Connections;
using Quillfray.Server.Limits;

namespace Quillfray.Server.Hosting;

/// <summary>
/// A connection middleware on every Kestrel endpoint: one client address (an IPv6 /64, see <see cref="ClientNetwork"/>) keeps at most
/// <see cref="MaxPerAddress"/> connections open at once, and a connection past it is closed as it arrives, so no
/// one address (a flood of silent sockets) takes the whole connection limit from the other players and the
/// operator's health probe. A trusted proxy's connections (<see cref="TrustedProxies"/>) carry many clients and take no share.
/// </summary>
public sealed class AddressConnectionShare(int maxPerAddress, TrustedProxies trustedProxies)
{
    private readonly Dictionary<IPAddress, int> _open = [];
    private readonly Lock _lock = new();

    /// <summary>The most connections one address holds.</summary>
    public int MaxPerAddress { get; } = maxPerAddress;

    /// <summary>Runs <paramref name="next"/> for a connection within its address's share; closes it otherwise.</summary>
    public async Task RunAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        if ((connection.RemoteEndPoint as IPEndPoint)?.Address is not { } remote || trustedProxies.Contains(remote))
        {
            await next(connection);
            return;
        }

        var address = ClientNetwork.Of(remote);
        if (!TryEnter(address))
        {
            connection.Abort(new ConnectionAbortedException("The client address holds its share of the connections."));
            return;
        }

        try
        {
            await next(connection);
        }
        finally
        {
            Leave(address);
        }
    }

    private bool TryEnter(IPAddress address)
    {
        lock (_lock)
        {
            var open = _open.GetValueOrDefault(address);
            if (open >= MaxPerAddress)
            {
                return false;
            }

            _open[address] = open + 1;
            return true;
        }
    }

    private void Leave(IPAddress address)
    {
        lock (_lock)
        {
            if (--_open[address] == 0)
            {
                _open.Remove(address);
            }
        }
    }
}
