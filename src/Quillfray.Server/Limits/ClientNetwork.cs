using System.Net;
using System.Net.Sockets;

namespace Quillfray.Server.Limits;

/// <summary>
/// What the per-address limits count as one client: an IPv4 address (also when it arrives mapped into IPv6), or
/// the /64 network of an IPv6 address, since one subscriber usually holds a whole /64 and could otherwise spread
/// its connections and logins over billions of addresses.
/// </summary>
public static class ClientNetwork
{
    private const int IPv6NetworkBytes = 8;

    /// <summary>The client network <paramref name="address"/> belongs to.</summary>
    public static IPAddress Of(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            return address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address;
        }

        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, IPv6NetworkBytes, bytes.Length - IPv6NetworkBytes);
        return new IPAddress(bytes);
    }

    /// <summary>The text key of the client network, empty for an unknown address.</summary>
    public static string KeyOf(IPAddress? address) => address is null ? string.Empty : Of(address).ToString();
}
