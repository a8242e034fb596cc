using System.Text.Json;
using Kiln.ResourceServer.Analytics;
using Kiln.Testing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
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
    private int _posts;
    private int _refused;

    private TestReceiver(WebApplication app, string eventsFile)
    {
        _app = app;
        EventsFile = eventsFile;
    }

    public string EventsFile { get; }
    public string Url { get; private set; } = "";

    /// <summary>Posts that arrived, refused ones included.</summary>
    public int Posts => Volatile.Read(ref _posts);

    public int Refused => Volatile.Read(ref _refused);

    /// <param name="appId">When set, the receiver refuses posts without this app id.</param>
    /// <param name="refuseEvery">When set, every post of this number (the fifth, the tenth...) is answered 503.</param>
    public static TestReceiver Start(string folder, string? appId = null, int refuseEvery = 0)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var receiver = new AnalyticsReceiver(Path.Combine(folder, "events.jsonl"), appId);
        var test = new TestReceiver(app, receiver.EventsFile);
        app.Use(async (context, next) =>
        {
            var post = Interlocked.Increment(ref test._posts);
            if (refuseEvery > 0 && post % refuseEvery == 0)
            {
                Interlocked.Increment(ref test._refused);
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
            await next(context);
        });
        receiver.Map(app);
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        test.Url = address.TrimEnd('/') + AnalyticsReceiver.DefaultRoute;
        return test;
    }

    /// <summary>The stored events, in the order received.</summary>
    public List<JsonElement> Events() =>
        File.Exists(EventsFile)
            ? File.ReadAllLines(EventsFile).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
            : [];

    /// <summary>The receiver's route on a port where nothing listens.</summary>
    public static string UnreachableUrl(UnreachablePort port) => port.BaseUrl + AnalyticsReceiver.DefaultRoute;

    public void Dispose() => Task.Run(async () =>
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }).GetAwaiter().GetResult();
}
