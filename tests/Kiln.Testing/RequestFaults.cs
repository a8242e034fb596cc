/*
 * Answers chosen requests with failures before they reach the static files. StartServerAsync
 * records the served folder and hooks Apply into the server; a test adds or clears rules before or
 * during the run. For each request Apply asks Take for a matching rule with uses left, passes the
 * request on when there is none, and otherwise produces the fault itself. The remaining uses live
 * in a concurrent dictionary that request threads and the test share without a lock.
 */
using System.Collections.Concurrent;
using Kiln.ResourceServer;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Connections.Features;

namespace Kiln.Testing;

/// <summary>
/// Faults injected in front of the static files, so that clients meet real HTTP errors, bad bytes, short bodies,
/// cut connections and silence. Rules can change while the server runs.
/// </summary>
public sealed class RequestFaults
{
    /// <summary>
    /// Uses left for each rule. A spent rule stays here at 0 and is passed over until it is added
    /// again or cleared.
    /// </summary>
    private readonly ConcurrentDictionary<FaultRule, int> _left = new();
    private string _root = "";

    /// <summary>Starts the resource server of <paramref name="options"/> with these faults in front of its files.</summary>
    public Task<ResourceServer.ResourceServer> StartServerAsync(ResourceServerOptions options)
    {
        // Faults that send file bytes bypass the static file handler and read from this folder, so
        // it must be set before the server starts.
        _root = Path.GetFullPath(options.Root);
        options.InFrontOfFiles = Apply;
        return ResourceServer.ResourceServer.StartAsync(options);
    }

    /// <summary>
    /// Adding a rule that is already present sets its count back to Times.
    /// </summary>
    public void Add(FaultRule rule) => _left[rule] = rule.Times;

    public void Add(string pathSuffix, FaultKind kind, int times = int.MaxValue) => Add(new FaultRule(pathSuffix, kind, times));

    public void Clear() => _left.Clear();

    private int _hits;

    /// <summary>How many requests the faults have answered.</summary>
    public int Hits => Volatile.Read(ref _hits);

    private async Task Apply(HttpContext context, Func<Task> next)
    {
        // Kestrel asks each connection to close when the server stops: a hung answer ends then, not after the grace.
        var stopping = context.Features.Get<IConnectionLifetimeNotificationFeature>()?.ConnectionClosedRequested ?? CancellationToken.None;
        var rule = Take(context.Request.Path.Value ?? "");
        if (rule is null) { await next(); return; }
        Interlocked.Increment(ref _hits);
        var response = context.Response;
        switch (rule.Kind)
        {
            case FaultKind.NotFound:
                response.StatusCode = StatusCodes.Status404NotFound;
                return;
            case FaultKind.ServerError:
                response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            case FaultKind.Hang:
                // Either the client giving up or the server closing the connection ends the wait;
                // the abort then drops the connection with no response sent.
                using (var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping))
                {
                    try { await Task.Delay(Timeout.Infinite, both.Token); }
                    catch (OperationCanceledException) { context.Abort(); }
                }
                return;
        }
        // The tests' own folders and paths: no containment to check.
        var file = Path.Join(_root, context.Request.Path.Value);
        if (!File.Exists(file)) { response.StatusCode = StatusCodes.Status404NotFound; return; }
        var bytes = await File.ReadAllBytesAsync(file);
        response.ContentType = "application/octet-stream";
        switch (rule.Kind)
        {
            case FaultKind.CorruptBytes:
                // XOR with a non-zero value always changes the middle byte while the length stays
                // right, so only a check of the content can notice. An empty file goes out
                // unchanged.
                if (bytes.Length > 0) bytes[bytes.Length / 2] ^= 0x5A;
                response.ContentLength = bytes.Length;
                await response.Body.WriteAsync(bytes);
                return;
            case FaultKind.Truncate:
                // No length is announced, so a 10-byte file arrives as a 5-byte body that looks
                // complete at the HTTP level.
                await response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                return;
            case FaultKind.ResetConnection:
                response.ContentLength = bytes.Length;
                await response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                // The flush pushes out the headers and the first half before the abort, so the
                // client meets a cut in the middle of a body whose full length it was told.
                await response.Body.FlushAsync();
                context.Abort();
                return;
            case FaultKind.Slow:
                response.ContentLength = bytes.Length;
                using (var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping))
                {
                    // A file of 150 KiB goes out as 64, 64 and 22 KiB with a pause after each
                    // piece, so it takes at least about 60 ms.
                    for (var at = 0; at < bytes.Length; at += SlowPiece)
                    {
                        await response.Body.WriteAsync(bytes.AsMemory(at, Math.Min(SlowPiece, bytes.Length - at)), both.Token);
                        await response.Body.FlushAsync(both.Token);
                        await Task.Delay(SlowPause, both.Token);
                    }
                }
                return;
        }
    }

    private const int SlowPiece = 64 * 1024;
    private static readonly TimeSpan SlowPause = TimeSpan.FromMilliseconds(20);

    private FaultRule? Take(string path)
    {
        foreach (var (rule, left) in _left)
        {
            if (!path.EndsWith(rule.PathSuffix, StringComparison.Ordinal) || left <= 0) continue;
            // The use is taken only if the count is still the one read above, so two requests at
            // once cannot both spend the last one.
            if (_left.TryUpdate(rule, left - 1, left)) return rule;
        }
        return null;
    }
}
