using System.Net.Sockets;
using System.Text;
using Kiln.Testing;

namespace Scripts.Runtime.Tests.Boot;

/// <summary>
/// A loopback HTTP server over a build's remote folder that, while <see cref="Stalling"/>, sends the first half of
/// every bundle and then nothing more: a download in progress for as long as the test wants one.
/// </summary>
public sealed class StallingSiteServer : LoopbackSocketServer
{
    private readonly string _root;
    private readonly TaskCompletionSource _stalled = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public StallingSiteServer(string root)
    {
        _root = Path.GetFullPath(root);
        Start();
    }

    public volatile bool Stalling = true;

    /// <summary>Completes once a bundle's first half has been sent and the rest held back.</summary>
    public Task Stalled => _stalled.Task;

    protected override async Task ServeAsync(NetworkStream connection)
    {
        while (await ReadHeadAsync(connection) is { } request)
        {
            var file = Path.GetFullPath(Path.Combine(_root, PathOf(request.Head).TrimStart('/')));
            if (!file.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
            {
                await connection.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n"u8.ToArray(), Stopping);
                continue;
            }
            var body = await File.ReadAllBytesAsync(file, Stopping);
            await connection.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nContent-Type: application/octet-stream\r\n\r\n"), Stopping);
            if (Stalling && file.EndsWith(".bundle", StringComparison.Ordinal))
            {
                await connection.WriteAsync(body.AsMemory(0, body.Length / 2), Stopping);
                await connection.FlushAsync(Stopping);
                _stalled.TrySetResult();
                await Task.Delay(Timeout.Infinite, Stopping);
            }
            await connection.WriteAsync(body, Stopping);
        }
    }
}
