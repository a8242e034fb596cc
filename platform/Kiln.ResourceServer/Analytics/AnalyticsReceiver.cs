using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kiln.ResourceServer.Analytics;

/// <summary>
/// Receives analytics batches (a JSON array of event objects) and appends each event as one line to a JSON-lines
/// file. A request with the dry-run header is checked and answered but stores nothing.
/// </summary>
public sealed class AnalyticsReceiver
{
    public const string DefaultRoute = "/analytics/events";
    public const string DryRunHeader = "X-Analytics-Dry-Run";

    /// <summary>Largest batch body accepted, in bytes.</summary>
    public const int MaxBodyBytes = 1 << 20;

    private readonly SemaphoreSlim _write = new(1, 1);

    public AnalyticsReceiver(string eventsFile)
    {
        EventsFile = Path.GetFullPath(eventsFile);
        Directory.CreateDirectory(Path.GetDirectoryName(EventsFile)!);
    }

    public string EventsFile { get; }

    public void Map(IEndpointRouteBuilder endpoints, string route = DefaultRoute) => endpoints.MapPost(route, (Delegate)HandleAsync);

    /// <summary>As middleware in front of a static-file pipeline: answers POSTs to the route, passes the rest on.</summary>
    public async Task Handle(HttpContext context, Func<Task> next)
    {
        if (!HttpMethods.IsPost(context.Request.Method) || context.Request.Path != DefaultRoute)
        {
            await next();
            return;
        }
        var result = await HandleAsync(context);
        await result.ExecuteAsync(context);
    }

    private async Task<IResult> HandleAsync(HttpContext context)
    {
        if (context.Request.ContentLength > MaxBodyBytes) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        var body = await ReadLimitedAsync(context.Request.Body, context.RequestAborted);
        if (body is null) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        List<string> lines;
        try { lines = ToLines(body); }
        catch (JsonException) { return Results.BadRequest(new { error = "the body must be a JSON array of event objects" }); }
        if (context.Request.Headers.ContainsKey(DryRunHeader)) return Results.Ok(new { accepted = lines.Count, stored = 0 });
        await _write.WaitAsync(context.RequestAborted);
        try
        {
            await File.AppendAllTextAsync(EventsFile, string.Concat(lines.Select(l => l + "\n")), new UTF8Encoding(false), CancellationToken.None);
        }
        finally { _write.Release(); }
        return Results.Ok(new { accepted = lines.Count, stored = lines.Count });
    }

    private static async Task<byte[]?> ReadLimitedAsync(Stream body, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(chunk, token)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>Each event re-written compactly on one line; anything but an array of objects is refused.</summary>
    internal static List<string> ToLines(byte[] body)
    {
        using var doc = JsonDocument.Parse(body);
        if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException("not an array");
        var lines = new List<string>();
        foreach (var item in doc.RootElement.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            lines.Add(JsonSerializer.Serialize(item));
        }
        return lines;
    }
}
