using System.Net;

namespace Quillfray.Server.Limits;

/// <summary>
/// The reverse proxies (nginx, a load balancer) whose X-Forwarded-For header the server believes, from
/// <see cref="Configuration.ServerSettings.TrustedProxies"/>: addresses and networks ("127.0.0.1", "10.0.0.0/8").
/// A request that a trusted proxy passes on counts as its client's (the per-address limits, the login nonces' network);
/// a connection from one holds many clients' requests, so it takes no share of one address's connections. None by
/// default: the header is then never read, since any client could write it.
/// </summary>
public sealed class TrustedProxies
{
    private TrustedProxies(IReadOnlyList<IPNetwork> networks) => Networks = networks;

    public IReadOnlyList<IPNetwork> Networks { get; }

    /// <summary>True when some proxy is trusted.</summary>
    public bool Any => Networks.Count > 0;

    /// <summary>Reads the setting (entries separated by ';' or ','); throws, naming the entry, on one that is neither an address nor a network.</summary>
    public static TrustedProxies Parse(string setting)
    {
        var networks = new List<IPNetwork>();
        foreach (var entry in setting.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (IPAddress.TryParse(entry, out var address))
            {
                networks.Add(new IPNetwork(address, address.GetAddressBytes().Length * 8));
            }
            else if (IPNetwork.TryParse(entry, out var network))
            {
                networks.Add(network);
            }
            else
            {
                throw new InvalidOperationException($"The setting TrustedProxies holds \"{entry}\", which is neither an IP address nor a network such as 10.0.0.0/8.");
            }
        }

        return new TrustedProxies(networks);
    }

    /// <summary>Whether a connection from <paramref name="address"/> is a trusted proxy's (an IPv4 address mapped into IPv6 counts as itself).</summary>
    public bool Contains(IPAddress address)
    {
        var plain = address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
        foreach (var network in Networks)
        {
            if (network.Contains(plain))
            {
                return true;
            }
        }

        return false;
    }
}
