using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kiln.ResourceServer.Analytics;

/// <summary>
/// Receives analytics batches (a JSON array of event objects) and appends each event as one line to a JSON-lines
/// file. A request with the dry-run header is checked and answered but stores nothing. With an app id configured,
/// a post without that id in its app-id header is refused.
/// </summary>
public sealed class AnalyticsReceiver
{
    public const string DefaultRoute = "/analytics/events";
    public const string DryRunHeader = "X-Analytics-Dry-Run";
    public const string AppIdHeader = "X-Analytics-App-Id";

    /// <summary>Largest batch body accepted, in bytes.</summary>
    public const int MaxBodyBytes = 1 << 20;

    private readonly SemaphoreSlim _write = new(1, 1);
    private readonly byte[]? _appId;

    /// <param name="appId">When set, only posts carrying this app id are accepted; null accepts any.</param>
    public AnalyticsReceiver(string eventsFile, string? appId = null)
    {
        EventsFile = Path.GetFullPath(eventsFile);
        _appId = string.IsNullOrEmpty(appId) ? null : Encoding.UTF8.GetBytes(appId);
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
        if (!IsAppIdAccepted(context.Request.Headers[AppIdHeader]))
            return Results.Json(new { error = "unknown app id" }, statusCode: StatusCodes.Status403Forbidden);
        if (context.Request.ContentLength > MaxBodyBytes) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        var body = await ReadLimitedAsync(context.Request.Body, context.RequestAborted);
        if (body is null) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        List<string> lines;
        try { lines = ToLines(body); }
        catch (JsonException) { return Results.BadRequest(new { error = "the body must be a JSON array of event objects" }); }
        if (context.Request.Headers.ContainsKey(DryRunHeader)) return Results.Ok(new { accepted = lines.Count, stored = 0 });
        await _write.WaitAsync(context.RequestAborted);
        try { await AppendAsync(lines); }
        finally { _write.Release(); }
        return Results.Ok(new { accepted = lines.Count, stored = lines.Count });
    }

    private bool IsAppIdAccepted(Microsoft.Extensions.Primitives.StringValues header)
    {
        if (_appId is null) return true;
        if (header.Count != 1 || header[0] is not { } given) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), _appId);
    }

    /// <summary>Appends the lines; a last line torn by an earlier crash is ended first so no event joins it.</summary>
    private async Task AppendAsync(List<string> lines)
    {
        await using var stream = new FileStream(EventsFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        var text = new StringBuilder();
        if (stream.Length > 0)
        {
            stream.Seek(-1, SeekOrigin.End);
            if (stream.ReadByte() != '\n') text.Append('\n');
        }
        foreach (var line in lines) text.Append(line).Append('\n');
        stream.Seek(0, SeekOrigin.End);
        await stream.WriteAsync(Encoding.UTF8.GetBytes(text.ToString()), CancellationToken.None);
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
