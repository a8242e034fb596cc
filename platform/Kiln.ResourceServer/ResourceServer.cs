using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Kiln.ResourceServer;

/// <summary>
/// A static-file server over one folder (GET, HEAD, byte ranges) on Kestrel. Runs as its own command or embedded
/// in another process; every request is logged and counted.
/// </summary>
public sealed class ResourceServer : IAsyncDisposable
{
    private static readonly TimeSpan ShutdownGrace = TimeSpan.FromSeconds(2);
    private readonly KestrelServer _kestrel;
    private readonly ContainedFileProvider _files;
    private readonly Socket? _listenSocket;
    private readonly RequestRecord _requests = new();

    private ResourceServer(KestrelServer kestrel, ContainedFileProvider files, string root, Socket? listenSocket)
    {
        _kestrel = kestrel;
        _listenSocket = listenSocket;
        _files = files;
        Root = root;
    }

    public string Root { get; }

    /// <summary>"http://127.0.0.1:port" without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = "";

    // The record below is what the tests assert on (visible to them only); a program that embeds the server has
    // its requests through RequestLog.

    /// <summary>
    /// The most recent requests (up to <see cref="RequestRecord.Capacity"/>) as "METHOD /path?query STATUS", oldest
    /// first; the target is escaped and cut to <see cref="RequestRecord.MaxTargetLength"/> characters.
    /// </summary>
    internal IReadOnlyCollection<string> Requests => _requests.Lines;

    /// <summary>How many of the recent GET requests asked for a path ending in <paramref name="suffix"/>.</summary>
    internal int CountGets(string suffix) => _requests.CountGets(suffix);

    internal void ClearRequests() => _requests.Clear();

    public static async Task<ResourceServer> StartAsync(ResourceServerOptions options)
    {
        try { return await Start(options).ConfigureAwait(false); }
        catch
        {
            options.ListenSocket?.Dispose();
            throw;
        }
    }

    private static async Task<ResourceServer> Start(ResourceServerOptions options)
    {
        var root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"The folder to serve does not exist: {root}");
        // Kestrel alone, its request pipeline composed here: no host, no service container, no configuration sources
        // (nothing in the served folder configures the server), no logging providers. The host and its container
        // took about half of the embedded server's start.
        var requests = new HttpContextAccessor();
        var files = new ContainedFileProvider(root, requests);
        var kestrelOptions = new KestrelServerOptions();
        if (options.ListenSocket is { } socket) kestrelOptions.ListenHandle((ulong)socket.Handle);
        else kestrelOptions.Listen(options.Address, options.Port);
        ConnectionLimits.Apply(kestrelOptions.Limits, options);
        var transport = new SocketTransportFactory(Options.Create(new SocketTransportOptions()), NullLoggerFactory.Instance);
        var kestrel = new KestrelServer(Options.Create(kestrelOptions), transport, NullLoggerFactory.Instance);
        var server = new ResourceServer(kestrel, files, root, options.ListenSocket);
        try
        {
            await kestrel.StartAsync(new RequestPipeline(server.Pipeline(options, files), requests), CancellationToken.None).ConfigureAwait(false);
        }
        catch
        {
            kestrel.Dispose();
            files.Dispose();
            throw;
        }
        var address = options.ListenSocket is { LocalEndPoint: IPEndPoint bound }
            ? "http://" + bound
            : kestrel.Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = address.TrimEnd('/');
        return server;
    }

    /// <summary>Every request: recorded, then the analytics receiver, a test's faults, the files, else 404.</summary>
    private RequestDelegate Pipeline(ResourceServerOptions options, ContainedFileProvider files)
    {
        RequestDelegate pipeline = context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        };
        pipeline = new StaticFileMiddleware(pipeline, new ServedFolder(Root, files), Options.Create(new StaticFileOptions
        {
            FileProvider = files,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            OnPrepareResponse = ctx => ctx.Context.Response.Headers.CacheControl = "no-cache",
        }), NullLoggerFactory.Instance).Invoke;
        if (options.InFrontOfFiles is { } inFront) pipeline = InFront(inFront, pipeline);
        if (options.AnalyticsEventsFile is { } events)
            pipeline = InFront(new Analytics.AnalyticsReceiver(events, options.AnalyticsAppId, options.AnalyticsLimits).Handle, pipeline);
        return Recorded(options.RequestLog, pipeline);
    }

    private static RequestDelegate InFront(Func<HttpContext, Func<Task>, Task> middleware, RequestDelegate next) =>
        context => middleware(context, () => next(context));

    private RequestDelegate Recorded(Action<string>? requestLog, RequestDelegate next) => async context =>
    {
        var clock = Stopwatch.StartNew();
        var entry = _requests.Begin(context.Request.Method, context.Request.Path.Value ?? "");
        try { await next(context); }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException ex) when (!context.Response.HasStarted)
        {
            // A request Kestrel finds malformed while it is read is the client's fault, whoever read it: its 4xx, not 500.
            context.Response.StatusCode = ex.StatusCode;
        }
        catch
        {
            // Kestrel answers 500 for what escapes; the record says what the client got.
            if (!context.Response.HasStarted) context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            throw;
        }
        finally
        {
            var request = context.Request;
            var line = RequestRecord.Line(request.Method, request.Path.Value ?? "", request.QueryString.Value ?? "", context.Response.StatusCode);
            RequestRecord.Finish(entry, line);
            requestLog?.Invoke($"{line} {context.Response.ContentLength?.ToString() ?? "-"} B {clock.ElapsedMilliseconds} ms");
        }
    };

    public async Task StopAsync()
    {
        // Connections get this long to finish their answers, then are cut.
        using (var grace = new CancellationTokenSource(ShutdownGrace))
            await _kestrel.StopAsync(grace.Token).ConfigureAwait(false);
        // Kestrel listens on a socket it was given without closing it.
        _listenSocket?.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        _kestrel.Dispose();
        _files.Dispose();
    }
}
