/*
 * Tests how the resource server treats connections: many idle ones at once, a listening socket
 * handed to it ready made, and peers that fall silent. The server runs inside the test process
 * through ServedFolder, while the clients are mostly plain sockets, so a test controls exactly
 * what is sent and when. Client sockets are collected in _sockets and stay open until Dispose,
 * which closes them before the folder.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kiln.Testing;

namespace Kiln.ResourceServer.Tests;

public sealed class ConnectionTests : IDisposable
{
    private readonly ServedFolder _folder = new();
    private readonly List<Socket> _sockets = new();

    [Fact]
    public void A_new_client_is_served_while_1000_idle_keep_alive_connections_are_open()
    {
        _folder.Write("site/a.txt", "hello"u8.ToArray());
        var server = _folder.Start();
        // Each one has had its answer, so the server holds all of them open, idle, waiting for a next request.
        for (var i = 0; i < 1000; i++)
        {
            // Connect keeps the socket in _sockets, so it stays open while the later ones are
            // made.
            var socket = Connect(server);
            socket.Send(Encoding.ASCII.GetBytes("GET /a.txt HTTP/1.1\r\nHost: t\r\n\r\n"));
            Assert.StartsWith("HTTP/1.1 200", ReadAnswer(socket));
        }

        using var http = new HttpClient();
        // A fresh HttpClient has no pooled connection, so this request needs a new one beside the
        // 1000.
        var body = Task.Run(() => http.GetStringAsync(server.BaseUrl + "/a.txt")).GetAwaiter().GetResult();
        Assert.Equal("hello", body);
    }

    [Fact]
    public void A_socket_listening_before_the_start_is_served_from_and_closed_with_the_server()
    {
        _folder.Write("site/a.txt", "hello"u8.ToArray());
        var listen = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listen.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // From here on the system accepts connections into the backlog, which is why the early
        // client can connect and send with no server running.
        listen.Listen(16);
        var address = (IPEndPoint)listen.LocalEndPoint!;
        // Sent before the server exists: it waits in the socket's backlog until the start has ended.
        var early = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _sockets.Add(early);
        early.Connect(address);
        early.Send(Encoding.ASCII.GetBytes("GET /a.txt HTTP/1.1\r\nHost: t\r\n\r\n"));

        // The server takes over the listening socket: the test does not dispose it, and the
        // refused connection below shows that stopping the server closed it.
        var server = _folder.Start(new ResourceServerOptions { Root = _folder.Site, ListenSocket = listen });

        Assert.Equal("http://" + address, server.BaseUrl);
        Assert.StartsWith("HTTP/1.1 200", ReadAnswer(early));
        _folder.Stop();
        var late = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _sockets.Add(late);
        Assert.Equal(SocketError.ConnectionRefused, Assert.Throws<SocketException>(() => late.Connect(address)).SocketErrorCode);
    }

    /// <summary>
    /// The three stages at which a peer can fall silent: before sending anything, inside the
    /// request line, and after a complete request whose answer leaves the connection idle.
    /// </summary>
    public static TheoryData<string> SilentPeers => new()
    {
        "",
        "GET /a.txt HT",
        "GET /a.txt HTTP/1.1\r\nHost: t\r\n\r\n",
    };

    [Theory]
    [MemberData(nameof(SilentPeers))]
    public void A_connection_that_stays_silent_is_closed_after_the_idle_time_out(string sent)
    {
        _folder.Write("site/a.txt", "hello"u8.ToArray());
        var server = _folder.Start(new ResourceServerOptions { Root = _folder.Site, IdleTimeout = TimeSpan.FromSeconds(1) });
        var socket = Connect(server);
        if (sent.Length > 0) socket.Send(Encoding.ASCII.GetBytes(sent));
        // Far longer than the time-out: a socket still open by then was never going to be closed.
        socket.ReceiveTimeout = (int)Waits.HangBound.TotalMilliseconds;
        var buffer = new byte[4096];
        int read;
        try
        {
            // Reads away the answer to the complete request, then waits for the 0 that marks a
            // close. A reset counts as closed too. If the server keeps the connection open,
            // Receive throws TimedOut, which the filter lets through, and that fails the test.
            while ((read = socket.Receive(buffer)) > 0) { }
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.ConnectionReset) { read = 0; }
        Assert.Equal(0, read);
    }

    private Socket Connect(ResourceServer server)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _sockets.Add(socket);
        socket.Connect(new IPEndPoint(IPAddress.Loopback, new Uri(server.BaseUrl).Port));
        return socket;
    }

    /// <summary>Reads one small answer whose headers and body arrive together.</summary>
    private static string ReadAnswer(Socket socket)
    {
        var buffer = new byte[4096];
        var text = new StringBuilder();
        socket.ReceiveTimeout = (int)Waits.HangBound.TotalMilliseconds;
        // The body "hello" marks the end of the answer, as no length is parsed. It suits requests
        // for that file alone: an answer with another body on a kept connection would run into the
        // receive time-out.
        while (!text.ToString().EndsWith("hello", StringComparison.Ordinal))
        {
            var read = socket.Receive(buffer);
            // The server closed early; the partial text goes back and the caller's assertion on
            // the status line decides.
            if (read == 0) break;
            text.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        return text.ToString();
    }

    public void Dispose()
    {
        foreach (var socket in _sockets) socket.Dispose();
        _folder.Dispose();
    }
}
