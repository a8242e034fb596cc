using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kiln.Analytics.Tests;

/// <summary>
/// A hostile receiver on a loopback port: it answers every post with a status, a text, then a body of 1.5 GB, and
/// counts how much of it a client actually took. Plain sockets, so a write counts only once the peer's connection
/// could still take it (a web server would quietly drop writes after the client has gone).
/// </summary>
public sealed class FloodingReceiver : IDisposable
{
    public const long AnnouncedBytes = 1_500_000_000;

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly byte[] _head;
    private long _mostWritten;
    private int _answered;

    private FloodingReceiver(int status, string text)
    {
        _head = Encoding.UTF8.GetBytes($"HTTP/1.1 {status} Flood\r\nContent-Type: text/plain\r\nContent-Length: {AnnouncedBytes}\r\n\r\n{text}");
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _ = Task.Run(AcceptAsync);
    }

    public string BaseUrl { get; }

    /// <summary>The most bytes of one reply that went out before its client stopped reading.</summary>
    public long MostWritten => Interlocked.Read(ref _mostWritten);

    /// <summary>Replies that ended, by the client's closing the connection or otherwise.</summary>
    public int Answered => Volatile.Read(ref _answered);

    public static FloodingReceiver Start(int status, string text) => new(status, text);

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => FloodAsync(socket));
        }
    }

    private async Task FloodAsync(Socket socket)
    {
        long written = 0;
        try
        {
            using (socket)
            {
                await ReadRequestAsync(socket);
                await socket.SendAsync(_head, _stop.Token);
                written = _head.Length;
                var chunk = new byte[64 * 1024];
                Array.Fill(chunk, (byte)'x');
                while (written < AnnouncedBytes) written += await socket.SendAsync(chunk, _stop.Token);
            }
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException or ObjectDisposedException) { /* the client went away */ }
        finally
        {
            long seen;
            while (written > (seen = Interlocked.Read(ref _mostWritten)) && Interlocked.CompareExchange(ref _mostWritten, written, seen) != seen) { }
            Interlocked.Increment(ref _answered);
        }
    }

    /// <summary>Reads the headers and the announced body, so the client sees the answer and not a reset.</summary>
    private async Task ReadRequestAsync(Socket socket)
    {
        var received = new List<byte>();
        var buffer = new byte[16 * 1024];
        int headEnd;
        while ((headEnd = IndexOfBlankLine(received)) < 0)
        {
            var read = await socket.ReceiveAsync(buffer, _stop.Token);
            if (read == 0 || received.Count > 1 << 20) return;
            received.AddRange(buffer.AsSpan(0, read));
        }
        var head = Encoding.ASCII.GetString(received.ToArray(), 0, headEnd);
        var length = head.Split("\r\n").Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(p => int.Parse(p[1].Trim())).FirstOrDefault();
        var left = length - (received.Count - headEnd - 4);
        while (left > 0)
        {
            var read = await socket.ReceiveAsync(buffer, _stop.Token);
            if (read == 0) return;
            left -= read;
        }
    }

    private static int IndexOfBlankLine(List<byte> bytes)
    {
        for (var i = 0; i + 3 < bytes.Count; i++)
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n') return i;
        return -1;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
