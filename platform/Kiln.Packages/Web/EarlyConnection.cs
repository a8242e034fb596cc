using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kiln.Packages;

/// <summary>
/// The first connection to a package's host, opened in the background when the package opens, so that the first
/// request finds it made (and the socket code it runs compiled) instead of connecting then. One per process, taken
/// by the first connection the layer's client makes to that host and port; one that is not taken soon, or that the
/// server has closed meanwhile, is dropped and the request connects as it would have.
/// </summary>
internal static class EarlyConnection
{
    private static readonly TimeSpan FreshFor = TimeSpan.FromSeconds(5);
    private static readonly Lock Gate = new();
    private static (string Host, int Port, long Since, Task<Socket?> Socket)? _waiting;

    /// <summary>
    /// Starts connecting to the host of <paramref name="url"/> on a background thread (the socket layer's first use
    /// is paid there too); does nothing for an address the layer would refuse.
    /// </summary>
    public static void Start(string url) => Task.Run(() =>
    {
        if (RemoteUrls.Check(url) is not null || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return;
        Task<Socket?>? dropped;
        // Connecting under the lock: a connect of the client's that the server saw after this one finds it waiting.
        lock (Gate)
        {
            dropped = _waiting?.Socket;
            _waiting = (uri.IdnHost, uri.Port, Stopwatch.GetTimestamp(), Connect(NewSocket(), new DnsEndPoint(uri.IdnHost, uri.Port)));
        }
        if (dropped is not null) Drop(dropped);
    });

    /// <summary>The connected socket, or null when the connect failed: the request then connects on its own.</summary>
    private static async Task<Socket?> Connect(Socket socket, DnsEndPoint endPoint)
    {
        try
        {
            await socket.ConnectAsync(endPoint).ConfigureAwait(false);
            return socket;
        }
        catch (Exception)
        {
            socket.Dispose();
            return null;
        }
    }

    /// <summary>The client's connect: the early connection when it is for this host and still good, otherwise a new one.</summary>
    public static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        if (Take(context.DnsEndPoint) is { } early)
        {
            try
            {
                var socket = await early.WaitAsync(token).ConfigureAwait(false);
                // Readable before anything was sent: the server has closed it.
                if (socket is not null && !socket.Poll(0, SelectMode.SelectRead)) return new NetworkStream(socket, ownsSocket: true);
                socket?.Dispose();
            }
            catch (Exception) when (!token.IsCancellationRequested) { }
            catch (OperationCanceledException)
            {
                // Given up before the early connect ended: its socket, once made, is closed rather than left open.
                Drop(early);
                throw;
            }
        }
        var fresh = NewSocket();
        try
        {
            await fresh.ConnectAsync(context.DnsEndPoint, token).ConfigureAwait(false);
            return new NetworkStream(fresh, ownsSocket: true);
        }
        catch
        {
            fresh.Dispose();
            throw;
        }
    }

    private static Socket NewSocket() => new(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };

    /// <summary>The waiting connection if it is for <paramref name="endPoint"/> and fresh; any other one is dropped.</summary>
    private static Task<Socket?>? Take(DnsEndPoint endPoint)
    {
        (string Host, int Port, long Since, Task<Socket?> Socket) waiting;
        lock (Gate)
        {
            if (_waiting is not { } w) return null;
            waiting = w;
            _waiting = null;
        }
        if (string.Equals(waiting.Host, endPoint.Host, StringComparison.OrdinalIgnoreCase) && waiting.Port == endPoint.Port
            && Stopwatch.GetElapsedTime(waiting.Since) < FreshFor) return waiting.Socket;
        Drop(waiting.Socket);
        return null;
    }

    private static void Drop(Task<Socket?> connecting) =>
        connecting.ContinueWith(static t => t.Result?.Dispose(), TaskScheduler.Default);
}
