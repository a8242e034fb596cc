using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kiln.ResourceServer.Tests;

/// <summary>A client on a plain socket, for requests no HTTP client sends: malformed bodies, bodies held back.</summary>
public sealed class RawPeer : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RawPeer(string baseUrl)
    {
        _socket.Connect(new IPEndPoint(IPAddress.Loopback, new Uri(baseUrl).Port));
        _socket.ReceiveTimeout = (int)Bound.TotalMilliseconds;
    }

    public RawPeer Send(string text) => Send(Encoding.ASCII.GetBytes(text));

    public RawPeer Send(byte[] bytes)
    {
        _socket.Send(bytes);
        return this;
    }

    /// <summary>
    /// The head of a post to the receiver; <paramref name="length"/> null sends it chunked. With
    /// <paramref name="expectContinue"/> the server answers "100 Continue" when the receiver starts reading the body,
    /// which tells the caller the post is being handled.
    /// </summary>
    public RawPeer PostHead(long? length, bool expectContinue = false) =>
        Send("POST /analytics/events HTTP/1.1\r\nHost: t\r\nContent-Type: application/json\r\n" +
             (length is { } n ? $"Content-Length: {n}\r\n" : "Transfer-Encoding: chunked\r\n") +
             (expectContinue ? "Expect: 100-continue\r\n" : "") + "\r\n");

    /// <summary>Everything the server sends until it closes the connection (or the bound passes), as text.</summary>
    public string ReadToClose()
    {
        var text = new StringBuilder();
        var buffer = new byte[8192];
        try
        {
            int read;
            while ((read = _socket.Receive(buffer)) > 0) text.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        catch (SocketException ex) when (ex.SocketErrorCode is SocketError.ConnectionReset or SocketError.TimedOut) { }
        return text.ToString();
    }

    /// <summary>One answer's head, read up to its blank line.</summary>
    public string ReadHead()
    {
        var text = new StringBuilder();
        var one = new byte[1];
        while (!text.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && _socket.Receive(one) == 1) text.Append((char)one[0]);
        return text.ToString();
    }

    public void Dispose() => _socket.Dispose();
}
