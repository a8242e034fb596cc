using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Kiln.ResourceServer;

/// <summary>
/// Kestrel's limits and time-outs for a server that faces untrusted clients: a connection that sits idle, sends
/// its headers too slowly, or trickles a body in or out is closed, so a crowd of such connections only holds its
/// places for a bounded time and new clients get served.
/// </summary>
internal static class ConnectionLimits
{
    /// <summary>Below this a body counts as stalled (bytes per second, after a grace period).</summary>
    private const double MinBytesPerSecond = 240;
    private static readonly TimeSpan RateGrace = TimeSpan.FromSeconds(5);

    public static void Apply(KestrelServerLimits limits, ResourceServerOptions options)
    {
        limits.MaxConcurrentConnections = options.MaxConnections;
        limits.KeepAliveTimeout = options.IdleTimeout;
        limits.RequestHeadersTimeout = options.IdleTimeout;
        limits.MinRequestBodyDataRate = new MinDataRate(MinBytesPerSecond, RateGrace);
        limits.MinResponseDataRate = new MinDataRate(MinBytesPerSecond, RateGrace);
        // Only the analytics receiver takes a body; it refuses more than it accepts long before this.
        limits.MaxRequestBodySize = 4 * 1024 * 1024;
        // What Kestrel reads ahead of the app per connection: with thousands of posts held open, this is most of
        // what they can make the server hold (the headers' bound, 32 KiB, must still fit).
        limits.MaxRequestBufferSize = 64 * 1024;
    }
}
