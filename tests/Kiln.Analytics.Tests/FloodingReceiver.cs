using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kiln.Analytics.Tests;

/// <summary>
/// A hostile receiver on a loopback port: it answers every post with <paramref name="status"/>, a text, then a
/// body of 1.5 GB, and counts how much of it a client actually took.
/// </summary>
public sealed class FloodingReceiver : IDisposable
{
    public const long AnnouncedBytes = 1_500_000_000;

    private readonly WebApplication _app;
    private long _mostWritten;
    private int _answered;

    private FloodingReceiver(WebApplication app) => _app = app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>The most bytes of one reply that went out before its client stopped reading.</summary>
    public long MostWritten => Interlocked.Read(ref _mostWritten);

    /// <summary>Replies that ended, by the client's closing the connection or otherwise.</summary>
    public int Answered => Volatile.Read(ref _answered);

    public static FloodingReceiver Start(int status, string text)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var receiver = new FloodingReceiver(app);
        app.Run(context => receiver.Flood(context, status, System.Text.Encoding.UTF8.GetBytes(text)));
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        receiver.BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return receiver;
    }

    private async Task Flood(HttpContext context, int status, byte[] text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentLength = AnnouncedBytes;
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'x');
        long written = 0;
        try
        {
            await context.Response.Body.WriteAsync(text, context.RequestAborted);
            written = text.Length;
            while (written < AnnouncedBytes)
            {
                var size = (int)Math.Min(chunk.Length, AnnouncedBytes - written);
                await context.Response.Body.WriteAsync(chunk.AsMemory(0, size), context.RequestAborted);
                written += size;
            }
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException) { /* the client went away */ }
        finally
        {
            long seen;
            while (written > (seen = Interlocked.Read(ref _mostWritten)) && Interlocked.CompareExchange(ref _mostWritten, written, seen) != seen) { }
            Interlocked.Increment(ref _answered);
        }
    }

    public void Dispose() => Task.Run(async () =>
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }).GetAwaiter().GetResult();
}
