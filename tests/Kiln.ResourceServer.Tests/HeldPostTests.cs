using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit.Abstractions;

namespace Kiln.ResourceServer.Tests;

/// <summary>
/// A long test against the standalone server in a child process, whose resident memory is its own: thousands of
/// posts that send all but the last byte of a 1 MiB body and then wait.
/// </summary>
public sealed class HeldPostTests(ITestOutputHelper output) : IDisposable
{
    private const int Posts = 2000;
    private const int BodyBytes = 1 << 20;
    private const long ResidentBound = 300L << 20;
    private static readonly TimeSpan CutBound = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(240);

    private readonly ServedFolder _folder = new();

    [Fact]
    public void Two_thousand_held_posts_keep_the_server_under_300_MB_and_each_is_cut_within_30_s()
    {
        if (!OperatingSystem.IsLinux()) return;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _folder.Folder };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Kiln.ResourceServer.dll"), "--root", "site", "--port", "0" }) start.ArgumentList.Add(a);
        using var server = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        try
        {
            var port = PortOf(server);
            var head = Encoding.ASCII.GetBytes($"POST /analytics/events HTTP/1.1\r\nHost: t\r\nContent-Type: application/json\r\nContent-Length: {BodyBytes}\r\n\r\n");
            var body = new byte[BodyBytes - 1];
            var cuts = new TimeSpan?[Posts];
            var posts = Enumerable.Range(0, Posts).Select(i => Task.Run(async () => cuts[i] = await HoldAsync(port, head, body))).ToArray();
            Assert.True(Task.WaitAll(posts, Limit), "the held posts did not end in time");

            var peak = PeakResident(server);
            var cut = cuts.Where(c => c is not null).Select(c => c!.Value).ToArray();
            output.WriteLine($"peak resident {peak / 1e6:F0} MB; {cut.Length} of {Posts} cut by the server; slowest cut {cut.Max().TotalSeconds:F1} s after its last byte");
            Assert.True(peak < ResidentBound, $"peak resident {peak / 1e6:F0} MB with {Posts} held posts");
            Assert.Equal(Posts, cut.Length);
            Assert.All(cut, c => Assert.True(c < CutBound, $"a held post was cut {c.TotalSeconds:F1} s after its last byte"));
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
        }
    }

    /// <summary>How long after its last byte the server closed the connection; null when it never did within the limit.</summary>
    private static async Task<TimeSpan?> HoldAsync(int port, byte[] head, byte[] body)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        using var bound = new CancellationTokenSource(Limit);
        var clock = new Stopwatch();
        // Outside the catch below: a post that never got a connection is no cut.
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), bound.Token);
        try
        {
            await socket.SendAsync(head, bound.Token);
            await socket.SendAsync(body, bound.Token);
            clock.Start();
            var buffer = new byte[4096];
            while (await socket.ReceiveAsync(buffer, bound.Token) > 0) { }
            return clock.Elapsed;
        }
        catch (SocketException)
        {
            // Cut while it was still sending, or reset after its answer.
            return clock.Elapsed;
        }
        catch (OperationCanceledException) { return null; }
    }

    /// <summary>The port from the server's first line; its request lines are read on and dropped, so its log never blocks it.</summary>
    private static int PortOf(Process server)
    {
        var port = new TaskCompletionSource<int>();
        _ = Task.Run(() =>
        {
            while (server.StandardOutput.ReadLine() is { } line)
                if (line.StartsWith("Serving ", StringComparison.Ordinal)) port.TrySetResult(new Uri(line.Split(' ')[3]).Port);
            port.TrySetResult(0);
        });
        if (!port.Task.Wait(Limit) || port.Task.Result == 0)
        {
            server.Kill();
            throw new Xunit.Sdk.XunitException("the server printed no address: " + server.StandardError.ReadToEnd());
        }
        return port.Task.Result;
    }

    /// <summary>The child's peak resident set, from the kernel's record of it.</summary>
    private static long PeakResident(Process process)
    {
        var line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
    }

    public void Dispose() => _folder.Dispose();
}
