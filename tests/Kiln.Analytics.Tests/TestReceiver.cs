using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Kiln.ResourceServer.Analytics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kiln.Analytics.Tests;

/// <summary>
/// The receiver endpoint on a free loopback port, started by the test. Start and stop run on the thread pool: the
/// test thread's context is the frame loop's, which only runs continuations while frames are stepped.
/// </summary>
public sealed class TestReceiver : IDisposable
{
    private readonly WebApplication _app;

    private TestReceiver(WebApplication app, string eventsFile, string url)
    {
        _app = app;
        EventsFile = eventsFile;
        Url = url;
    }

    public string EventsFile { get; }
    public string Url { get; }

    /// <param name="appId">When set, the receiver refuses posts without this app id.</param>
    public static TestReceiver Start(string folder, string? appId = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var receiver = new AnalyticsReceiver(Path.Combine(folder, "events.jsonl"), appId);
        receiver.Map(app);
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestReceiver(app, receiver.EventsFile, address.TrimEnd('/') + AnalyticsReceiver.DefaultRoute);
    }

    /// <summary>The stored events, in the order received.</summary>
    public List<JsonElement> Events() =>
        File.Exists(EventsFile)
            ? File.ReadAllLines(EventsFile).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
            : [];

    /// <summary>A loopback URL where nothing listens.</summary>
    public static string UnreachableUrl()
    {
        var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        var port = ((IPEndPoint)socket.LocalEndpoint).Port;
        socket.Stop();
        return $"http://127.0.0.1:{port}{AnalyticsReceiver.DefaultRoute}";
    }

    public void Dispose() => Task.Run(async () =>
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }).GetAwaiter().GetResult();
}
