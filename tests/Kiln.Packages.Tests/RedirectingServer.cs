/*
 * Runs a loopback server that sends clients on to another base URL and counts the requests it
 * answered. The base class hands each connection to ServeAsync, which replies once with a 302.
 */
using System.Net.Sockets;
using System.Text;
using Kiln.Testing;

namespace Kiln.Packages.Tests;

/// <summary>A peer that answers every request with a redirect of the same path to <paramref name="target"/>.</summary>
public sealed class RedirectingServer : LoopbackSocketServer
{
    private readonly string _target;
    private int _requests;

    public RedirectingServer(string target)
    {
        _target = target;
        // Started last, because a connection may need _target at once.
        Start();
    }

    public int Requests => Volatile.Read(ref _requests);

    protected override async Task ServeAsync(NetworkStream connection)
    {
        if (await ReadHeadAsync(connection) is not { } request) return;
        Interlocked.Increment(ref _requests);
        // "GET /a/b?x=1 HTTP/1.1" gives "/a/b?x=1", so the query is kept.
        var target = request.Head.Split(' ')[1];
        var answer = $"HTTP/1.1 302 Found\r\nLocation: {_target}{target}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
        await connection.WriteAsync(Encoding.ASCII.GetBytes(answer), Stopping);
    }
}
