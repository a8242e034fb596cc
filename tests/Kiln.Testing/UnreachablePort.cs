using System.Net;
using System.Net.Sockets;

namespace Kiln.Testing;

/// <summary>
/// A loopback port where nothing listens, for as long as this lives. The port is bound (without address reuse) and
/// never listened on, so a connection to it is refused and no other process can take it meanwhile, as it could
/// take a port that was only found free.
/// </summary>
public sealed class UnreachablePort : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public UnreachablePort()
    {
        _socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, false);
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:&lt;port&gt;".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public void Dispose() => _socket.Dispose();
}
