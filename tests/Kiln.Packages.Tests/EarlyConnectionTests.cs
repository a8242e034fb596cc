using System.Net.Sockets;
using System.Text;
using Kiln.Testing;

namespace Kiln.Packages.Tests;

public sealed class EarlyConnectionTests : PackageTest
{
    /// <summary>Answers "ok" to a request; with <paramref name="closeFirst"/>, closes its first connection unanswered.</summary>
    private sealed class CountingServer : LoopbackSocketServer
    {
        private readonly bool _closeFirst;
        private int _connections;
        private int _closed;

        public CountingServer(bool closeFirst)
        {
            _closeFirst = closeFirst;
            Start();
        }

        public int Connections => Volatile.Read(ref _connections);
        public int Closed => Volatile.Read(ref _closed);

        protected override async Task ServeAsync(NetworkStream connection)
        {
            if (Interlocked.Increment(ref _connections) == 1 && _closeFirst)
            {
                connection.Socket.Shutdown(SocketShutdown.Both);
                Interlocked.Increment(ref _closed);
                return;
            }
            if (await ReadHeadAsync(connection) is null) return;
            await connection.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray(), Stopping);
        }
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void The_first_request_goes_over_the_early_connection_unless_the_server_closed_it(bool closeFirst, int connections)
    {
        using var server = new CountingServer(closeFirst);
        var url = server.BaseUrl + "/file.txt";
        EarlyConnection.Start(url);
        Assert.True(SpinWait.SpinUntil(() => server.Connections == 1 && server.Closed == (closeFirst ? 1 : 0), TimeSpan.FromSeconds(10)));

        var (bytes, error) = Http.GetBytesAsync(url, 1024, CancellationToken.None).GetAwaiter().GetResult();

        Assert.Null(error);
        Assert.Equal("ok", Encoding.ASCII.GetString(bytes!));
        Assert.Equal(connections, server.Connections);
    }
}
