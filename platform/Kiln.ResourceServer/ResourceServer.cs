using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kiln.ResourceServer;

public sealed class ResourceServerOptions
{
    /// <summary>The folder served as the site root.</summary>
    public required string Root { get; init; }

    /// <summary>The address to bind; loopback unless the caller chooses otherwise.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    /// <summary>Receives one line per request ("GET /a.bundle 200 262144 B 3 ms"); null logs nothing.</summary>
    public Action<string>? RequestLog { get; init; }

    /// <summary>Faults to inject in front of the files (tests).</summary>
    public RequestFaults? Faults { get; init; }

    /// <summary>When set, analytics batches posted to "/analytics/events" are appended to this JSON-lines file.</summary>
    public string? AnalyticsEventsFile { get; init; }

    /// <summary>When set, the receiver accepts only posts that carry this app id.</summary>
    public string? AnalyticsAppId { get; init; }

    /// <summary>
    /// How long a connection may sit between requests, or take to send a request's headers, before it is closed:
    /// idle and half-open connections give their place back to new clients.
    /// </summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Open connections at most; with <see cref="IdleTimeout"/> idle ones cannot hold them for long.</summary>
    public int MaxConnections { get; init; } = 10_000;
}

/// <summary>
/// A static-file server over one folder (GET, HEAD, byte ranges) on Kestrel. Runs as its own command or embedded
/// in another process; every request is logged and counted.
/// </summary>
public sealed class ResourceServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ContainedFileProvider _files;
    private readonly RequestRecord _requests = new();

    private ResourceServer(WebApplication app, ContainedFileProvider files, string root, RequestFaults faults)
    {
        _app = app;
        _files = files;
        Root = root;
        Faults = faults;
    }

    public string Root { get; }
    public RequestFaults Faults { get; }

    /// <summary>"http://127.0.0.1:port" without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>
    /// The most recent requests (up to <see cref="RequestRecord.Capacity"/>) as "METHOD /path?query STATUS", oldest
    /// first; the target is escaped and cut to <see cref="RequestRecord.MaxTargetLength"/> characters.
    /// </summary>
    public IReadOnlyCollection<string> Requests => _requests.Lines;

    /// <summary>How many of the recent GET requests asked for a path ending in <paramref name="suffix"/>.</summary>
    public int CountGets(string suffix) => _requests.CountGets(suffix);

    public void ClearRequests() => _requests.Clear();

    public static async Task<ResourceServer> StartAsync(ResourceServerOptions options)
    {
        var root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"The folder to serve does not exist: {root}");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, ApplicationName = "Kiln.ResourceServer" });
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        // Embedded in a game or a test, the server must not take over the process's Ctrl+C and SIGTERM.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(options.Address, options.Port);
            ConnectionLimits.Apply(k.Limits, options);
        });
        var app = builder.Build();
        var faults = options.Faults ?? new RequestFaults();
        var files = new ContainedFileProvider(root);
        var server = new ResourceServer(app, files, root, faults);
        app.Use(async (context, next) =>
        {
            var clock = Stopwatch.StartNew();
            var entry = server._requests.Begin(context.Request.Method, context.Request.Path.Value ?? "");
            try { await next(context); }
            finally
            {
                var request = context.Request;
                var line = RequestRecord.Line(request.Method, request.Path.Value ?? "", request.QueryString.Value ?? "", context.Response.StatusCode);
                RequestRecord.Finish(entry, line);
                options.RequestLog?.Invoke($"{line} {context.Response.ContentLength?.ToString() ?? "-"} B {clock.ElapsedMilliseconds} ms");
            }
        });
        if (options.AnalyticsEventsFile is { } events) app.Use(new Analytics.AnalyticsReceiver(events, options.AnalyticsAppId).Handle);
        app.Use((context, next) => faults.Apply(context, files, app.Lifetime.ApplicationStopping, next));
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            OnPrepareResponse = ctx => ctx.Context.Response.Headers.CacheControl = "no-cache",
        });
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        try { await app.StartAsync().ConfigureAwait(false); }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            files.Dispose();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = address.TrimEnd('/');
        return server;
    }

    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _files.Dispose();
    }
}

/// <summary>A host lifetime that leaves the process's signals alone; the owner stops the server.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
