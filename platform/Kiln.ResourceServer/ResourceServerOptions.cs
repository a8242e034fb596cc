using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http;

namespace Kiln.ResourceServer;

public sealed class ResourceServerOptions
{
    /// <summary>The folder served as the site root.</summary>
    public required string Root { get; init; }

    /// <summary>The address to bind; loopback unless the caller chooses otherwise.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    /// <summary>
    /// A TCP socket bound and listening already, which the server takes over in place of <see cref="Address"/> and
    /// <see cref="Port"/>: its address is known before the start ends, and a client that connects meanwhile waits in
    /// its backlog. The server closes it when it stops, or when its start fails.
    /// </summary>
    public Socket? ListenSocket { get; init; }

    /// <summary>Receives one line per request ("GET /a.bundle 200 262144 B 3 ms"); null logs nothing.</summary>
    public Action<string>? RequestLog { get; init; }

    /// <summary>When set, analytics batches posted to "/analytics/events" are appended to this JSON-lines file.</summary>
    public string? AnalyticsEventsFile { get; init; }

    /// <summary>When set, the receiver accepts only posts that carry this app id.</summary>
    public string? AnalyticsAppId { get; init; }

    /// <summary>How much the receiver holds and stores; see <see cref="Analytics.ReceiverLimits"/> for the defaults.</summary>
    public Analytics.ReceiverLimits AnalyticsLimits { get; init; } = new();

    /// <summary>
    /// How long a connection may sit between requests, or take to send a request's headers, before it is closed:
    /// idle and half-open connections give their place back to new clients.
    /// </summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Open connections at most; with <see cref="IdleTimeout"/> idle ones cannot hold them for long.</summary>
    public int MaxConnections { get; init; } = 10_000;

    /// <summary>Middleware between the receiver and the files: where the tests put their faults.</summary>
    internal Func<HttpContext, Func<Task>, Task>? InFrontOfFiles { get; set; }
}
