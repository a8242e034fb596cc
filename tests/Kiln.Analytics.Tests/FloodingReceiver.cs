using System.Net.Sockets;
using System.Text;
using Kiln.Testing;

namespace Kiln.Analytics.Tests;

/// <summary>
/// A hostile receiver on a loopback port: it answers every post with a status, a text, then a body of 1.5 GB, and
/// counts how much of it a client actually took. Plain sockets, so a write counts only once the peer's connection
/// could still take it (a web server would quietly drop writes after the client has gone).
/// </summary>
public sealed class FloodingReceiver : LoopbackSocketServer
{
    public const long AnnouncedBytes = 1_500_000_000;

    private readonly byte[] _head;
    private long _mostWritten;
    private int _answered;

    private FloodingReceiver(int status, string text)
    {
        _head = Encoding.UTF8.GetBytes($"HTTP/1.1 {status} Flood\r\nContent-Type: text/plain\r\nContent-Length: {AnnouncedBytes}\r\n\r\n{text}");
        Start();
    }

    /// <summary>The most bytes of one reply that went out before its client stopped reading.</summary>
    public long MostWritten => Interlocked.Read(ref _mostWritten);

    /// <summary>Replies that ended, by the client's closing the connection or otherwise.</summary>
    public int Answered => Volatile.Read(ref _answered);

    public static FloodingReceiver Start(int status, string text) => new(status, text);

    protected override async Task ServeAsync(NetworkStream connection)
    {
        long written = 0;
        try
        {
            // The head and the announced body are read, so the client sees the answer and not a reset.
            if (await ReadHeadAsync(connection) is not { } request) return;
            var (head, bodyRead) = request;
            var buffer = new byte[16 * 1024];
            for (var left = ContentLengthOf(head) - bodyRead; left > 0;)
            {
                var read = await connection.ReadAsync(buffer, Stopping);
                if (read == 0) return;
                left -= read;
            }
            await connection.WriteAsync(_head, Stopping);
            written = _head.Length;
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)'x');
            while (written < AnnouncedBytes)
            {
                await connection.WriteAsync(chunk, Stopping);
                written += chunk.Length;
            }
        }
        finally
        {
            long seen;
            while (written > (seen = Interlocked.Read(ref _mostWritten)) && Interlocked.CompareExchange(ref _mostWritten, written, seen) != seen) { }
            Interlocked.Increment(ref _answered);
        }
    }
}
