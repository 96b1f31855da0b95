using System.Net;
using System.Net.Sockets;

namespace Quillfray.Server.Tests.Cluster;

/// <summary>Loopback ports free at this moment, for listeners whose port must be known before they start.</summary>
public static class FreePorts
{
    public static int Next()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
