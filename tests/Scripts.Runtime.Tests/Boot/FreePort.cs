/*
 * Lets the system pick a free loopback port by listening on port 0, reads it while the listener is
 * open, then closes the listener.
 */
using System.Net;
using System.Net.Sockets;

namespace Scripts.Runtime.Tests.Boot;

internal static class FreePort
{
    /// <summary>A loopback base URL where nothing listens.</summary>
    public static string UnreachableBaseUrl()
    {
        var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        var port = ((IPEndPoint)socket.LocalEndpoint).Port;
        socket.Stop();
        return $"http://127.0.0.1:{port}";
    }
}
