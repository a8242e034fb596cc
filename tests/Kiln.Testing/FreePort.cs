using System.Net;
using System.Net.Sockets;

namespace Kiln.Testing;

/// <summary>A loopback port free when asked, for a server in another process to bind; another process may take it first.</summary>
public static class FreePort
{
    public static int Pick()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
