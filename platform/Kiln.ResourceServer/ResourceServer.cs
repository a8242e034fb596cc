using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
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

/// <summary>
/// A static-file server over one folder (GET, HEAD, byte ranges) on Kestrel. Runs as its own command or embedded
/// in another process; every request is logged and counted.
/// </summary>
public sealed class ResourceServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ContainedFileProvider _files;
    private readonly Socket? _listenSocket;
    private readonly RequestRecord _requests = new();

    private ResourceServer(WebApplication app, ContainedFileProvider files, string root, Socket? listenSocket)
    {
        _app = app;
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
        // Nothing but Kestrel and the services the pipeline below needs: no configuration sources (the served folder
        // is the content root, and no file in it configures the server), no logging providers.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root, ApplicationName = "Kiln.ResourceServer" });
        builder.WebHost.UseKestrelCore();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        // Embedded in a game or a test, the server must not take over the process's Ctrl+C and SIGTERM.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var listening = options.ListenSocket is { LocalEndPoint: IPEndPoint bound } ? "http://" + bound : null;
        builder.WebHost.ConfigureKestrel(k =>
        {
            if (options.ListenSocket is { } socket) k.ListenHandle((ulong)socket.Handle);
            else k.Listen(options.Address, options.Port);
            ConnectionLimits.Apply(k.Limits, options);
        });
        builder.Services.AddHttpContextAccessor();
        var app = builder.Build();
        var files = new ContainedFileProvider(root, app.Services.GetRequiredService<IHttpContextAccessor>());
        var server = new ResourceServer(app, files, root, options.ListenSocket);
        app.Use(async (context, next) =>
        {
            var clock = Stopwatch.StartNew();
            var entry = server._requests.Begin(context.Request.Method, context.Request.Path.Value ?? "");
            try { await next(context); }
            catch (BadHttpRequestException ex) when (!context.Response.HasStarted)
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
                options.RequestLog?.Invoke($"{line} {context.Response.ContentLength?.ToString() ?? "-"} B {clock.ElapsedMilliseconds} ms");
            }
        });
        if (options.AnalyticsEventsFile is { } events)
            app.Use(new Analytics.AnalyticsReceiver(events, options.AnalyticsAppId, options.AnalyticsLimits).Handle);
        if (options.InFrontOfFiles is { } inFront) app.Use(inFront);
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
        var address = listening ?? app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = address.TrimEnd('/');
        return server;
    }

    public async Task StopAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        // Kestrel listens on a socket it was given without closing it.
        _listenSocket?.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _files.Dispose();
    }
}
