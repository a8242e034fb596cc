using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kiln.Testing;

/// <summary>
/// A hand-written HTTP peer on a free loopback port, for tests that need a server to misbehave in ways a web server
/// will not (pace its bytes, flood its reply). Each accepted connection goes to <see cref="ServeAsync"/> on the
/// thread pool; a derived server calls <see cref="Start"/> once its own fields are set.
/// </summary>
public abstract class LoopbackSocketServer : IDisposable
{
    private const int MaxHeadBytes = 64 * 1024;

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public string BaseUrl { get; private set; } = "";

    /// <summary>Cancelled when the server is disposed.</summary>
    protected CancellationToken Stopping => _stop.Token;

    protected void Start()
    {
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _ = Task.Run(AcceptAsync);
    }

    /// <summary>Serves one connection; it is closed afterwards. Failures of a connection the client gave up are expected.</summary>
    protected abstract Task ServeAsync(NetworkStream connection);

    /// <summary>
    /// The request's head (up to the blank line) and the body bytes that came with it; null when the client closed
    /// the connection first or the head is unreasonably long.
    /// </summary>
    protected async Task<(string Head, int BodyBytesRead)?> ReadHeadAsync(NetworkStream connection)
    {
        var received = new List<byte>();
        var buffer = new byte[16 * 1024];
        int end;
        while ((end = IndexOfBlankLine(received)) < 0)
        {
            var read = await connection.ReadAsync(buffer, Stopping);
            if (read == 0 || received.Count > MaxHeadBytes) return null;
            received.AddRange(buffer.AsSpan(0, read));
        }
        return (Encoding.ASCII.GetString(received.ToArray(), 0, end), received.Count - end - 4);
    }

    /// <summary>The path of a request line ("GET /a/b?x HTTP/1.1" gives "/a/b"), unescaped.</summary>
    protected static string PathOf(string head) => Uri.UnescapeDataString(head.Split(' ')[1].Split('?')[0]);

    /// <summary>The Content-Length header of a request head; 0 when it has none.</summary>
    protected static long ContentLengthOf(string head) =>
        head.Split("\r\n").Select(l => l.Split(':', 2))
            .Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(p => long.Parse(p[1].Trim())).FirstOrDefault();

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(async () =>
            {
                using var _ = client;
                try { await ServeAsync(client.GetStream()); }
                catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
            });
        }
    }

    private static int IndexOfBlankLine(List<byte> bytes)
    {
        for (var i = 0; i + 3 < bytes.Count; i++)
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n') return i;
        return -1;
    }

    public virtual void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        GC.SuppressFinalize(this);
    }
}
