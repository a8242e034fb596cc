using System.Net.Sockets;
using System.Text;
using Kiln.Packages;
using Kiln.Testing;

namespace YooAssetsSystem.Tests.Support;

/// <summary>
/// A loopback HTTP server over a build's remote folder that sends the bodies of chosen files at a pace set on a
/// clock the test moves: a paced body gets only the bytes its budget allows for the clock's seconds since its
/// request came in. The test moves the clock on only while a paced body waits for it and the client has taken in
/// every byte sent, so the pace the client sees on that clock is the budget, however busy the machine is.
/// </summary>
public sealed class PacedServer : LoopbackSocketServer
{
    private readonly string _root;
    private readonly Dictionary<string, Func<double, long, long>> _paces = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _requests = new(StringComparer.Ordinal);
    private TaskCompletionSource _moved = NewSignal();
    private volatile Body? _latest;
    private int _pacedBodies;
    private double _now = 1000;

    private sealed class Body(long baseline, double start)
    {
        public readonly long Baseline = baseline;
        public readonly double Start = start;
        public long Sent;
        public volatile bool Waiting;
    }

    public PacedServer(string root)
    {
        _root = Path.GetFullPath(root);
        PackageRegistry.Settings.HttpHandler = Client;
        Start();
    }

    /// <summary>The package layer's HTTP handler while this server runs: the server sees what the client took in.</summary>
    public CountingHandler Client { get; } = new();

    /// <summary>The clock, in seconds; the test hands it to the engine as its real-time clock.</summary>
    public double Now => Volatile.Read(ref _now);

    /// <summary>Files whose path ends in <paramref name="suffix"/> get (seconds since the request, file length) → bytes sent so far.</summary>
    public void Pace(string suffix, Func<double, long, long> budget)
    {
        lock (_paces) _paces[suffix] = budget;
    }

    public int Requests(string suffix)
    {
        lock (_requests) return _requests.Where(r => r.Key.EndsWith(suffix, StringComparison.Ordinal)).Sum(r => r.Value);
    }

    /// <summary>Paced bodies begun so far, counted when the clock starts to pace each.</summary>
    public int PacedBodies => Volatile.Read(ref _pacedBodies);

    /// <summary>Moves the clock by <paramref name="seconds"/> when a paced body waits for it and the client has all it was sent.</summary>
    public bool TryAdvance(double seconds)
    {
        var body = _latest;
        if (body is null || !body.Waiting || Client.BytesRead - body.Baseline != Interlocked.Read(ref body.Sent)) return false;
        body.Waiting = false;
        Volatile.Write(ref _now, _now + seconds);
        Interlocked.Exchange(ref _moved, NewSignal()).TrySetResult();
        return true;
    }

    public override void Dispose()
    {
        base.Dispose();
        Client.Dispose();
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    protected override async Task ServeAsync(NetworkStream stream)
    {
        if (await ReadHeadAsync(stream) is not { } request) return;
        var path = PathOf(request.Head);
        lock (_requests) _requests[path] = _requests.GetValueOrDefault(path) + 1;
        var file = Path.GetFullPath(Path.Combine(_root, path.TrimStart('/')));
        if (!file.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), Stopping);
            return;
        }
        var bytes = await File.ReadAllBytesAsync(file, Stopping);
        var head = $"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        Func<double, long, long>? budget;
        lock (_paces) budget = _paces.FirstOrDefault(p => path.EndsWith(p.Key, StringComparison.Ordinal)).Value;
        if (budget is null)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head).Concat(bytes).ToArray(), Stopping);
            return;
        }
        var body = new Body(Client.BytesRead, Now);
        _latest = body;
        Interlocked.Increment(ref _pacedBodies);
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), Stopping);
        while (body.Sent < bytes.Length)
        {
            var moved = Volatile.Read(ref _moved);
            var allowed = Math.Clamp(budget(Now - body.Start, bytes.Length), 0, bytes.Length);
            if (allowed > body.Sent)
            {
                await stream.WriteAsync(bytes.AsMemory((int)body.Sent, (int)(allowed - body.Sent)), Stopping);
                Interlocked.Exchange(ref body.Sent, allowed);
                continue;
            }
            body.Waiting = true;
            // The wait is bounded so that a body the client gave up notices it at its next write.
            try { await moved.Task.WaitAsync(TimeSpan.FromSeconds(1), Stopping); } catch (TimeoutException) { }
        }
    }
}
