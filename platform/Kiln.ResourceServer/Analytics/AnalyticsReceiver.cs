using System.Buffers;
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
/// a post without that id in its app-id header is refused. What posts hold in memory, how long a body may take and
/// how large the file grows are bounded by <see cref="ReceiverLimits"/>.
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
    private readonly ReceiverLimits _limits;
    private readonly InFlightBytes _inFlight;

    /// <param name="appId">When set, only posts carrying this app id are accepted; null accepts any.</param>
    /// <param name="limits">What posts may hold and the events file may grow to; null keeps the defaults.</param>
    public AnalyticsReceiver(string eventsFile, string? appId = null, ReceiverLimits? limits = null)
    {
        EventsFile = Path.GetFullPath(eventsFile);
        _appId = string.IsNullOrEmpty(appId) ? null : Encoding.UTF8.GetBytes(appId);
        _limits = limits ?? new ReceiverLimits();
        _inFlight = new InFlightBytes(_limits.BytesInFlight);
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
        var declared = context.Request.ContentLength;
        if (declared > MaxBodyBytes) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        // A body of unknown length may grow to the largest accepted: it takes that much of the budget.
        var share = declared ?? MaxBodyBytes;
        if (!_inFlight.TryTake(share)) return Refused(context, StatusCodes.Status503ServiceUnavailable, "too many posts in flight");
        try { return await ReceiveAsync(context, declared); }
        finally { _inFlight.Return(share); }
    }

    private async Task<IResult> ReceiveAsync(HttpContext context, long? declared)
    {
        // Bodies are read into pooled buffers: what posts in flight hold is then the budget's bytes, reused, not a
        // trail of large arrays waiting for a full collection.
        var room = declared is { } length ? (int)length : MaxBodyBytes;
        var buffer = ArrayPool<byte>.Shared.Rent(room);
        try { return await ReceiveAsync(context, buffer.AsMemory(0, room)); }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    private async Task<IResult> ReceiveAsync(HttpContext context, Memory<byte> room)
    {
        int? filled;
        // The body's own deadline: the rate floor is an average, which a fast start keeps above it for ever.
        using (var deadline = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted))
        {
            deadline.CancelAfter(_limits.BodyDeadline);
            try { filled = await FillAsync(context.Request.Body, room, deadline.Token); }
            catch (OperationCanceledException) when (deadline.IsCancellationRequested && !context.RequestAborted.IsCancellationRequested)
            {
                // The rest of this body is never read: the connection goes with the answer.
                context.Response.Headers.Connection = "close";
                return Results.StatusCode(StatusCodes.Status408RequestTimeout);
            }
            catch (IOException ex)
            {
                // A malformed body (a chunk size past 64 bits, a bad chunk line) is the client's fault; Kestrel says
                // so with its own status where it has one, else as a plain I/O error.
                return Results.Json(new { error = "malformed request body" }, statusCode: (ex as BadHttpRequestException)?.StatusCode ?? StatusCodes.Status400BadRequest);
            }
        }
        if (filled is not { } length) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        var bytes = room[..length];
        List<string> lines;
        try { lines = ToLines(bytes); }
        catch (JsonException) { return Results.BadRequest(new { error = "the body must be a JSON array of event objects" }); }
        if (context.Request.Headers.ContainsKey(DryRunHeader)) return Results.Ok(new { accepted = lines.Count, stored = 0 });
        bool stored;
        await _write.WaitAsync(context.RequestAborted);
        try { stored = await AppendAsync(lines); }
        finally { _write.Release(); }
        if (!stored) return Refused(context, StatusCodes.Status507InsufficientStorage, "the events file is full");
        return Results.Ok(new { accepted = lines.Count, stored = lines.Count });
    }

    /// <summary>A refusal the client retries later, with its queue kept.</summary>
    private IResult Refused(HttpContext context, int status, string error)
    {
        context.Response.Headers.RetryAfter = _limits.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Results.Json(new { error }, statusCode: status);
    }

    private bool IsAppIdAccepted(Microsoft.Extensions.Primitives.StringValues header)
    {
        if (_appId is null) return true;
        if (header.Count != 1 || header[0] is not { } given) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), _appId);
    }

    /// <summary>
    /// Appends the lines, unless they would grow the file past its cap (false, nothing written); a last line torn by
    /// an earlier crash is ended first so no event joins it.
    /// </summary>
    private async Task<bool> AppendAsync(List<string> lines)
    {
        await using var stream = new FileStream(EventsFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        var text = new StringBuilder();
        if (stream.Length > 0)
        {
            stream.Seek(-1, SeekOrigin.End);
            if (stream.ReadByte() != '\n') text.Append('\n');
        }
        foreach (var line in lines) text.Append(line).Append('\n');
        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        if (stream.Length + bytes.Length > _limits.MaxEventsFileBytes) return false;
        stream.Seek(0, SeekOrigin.End);
        await stream.WriteAsync(bytes, CancellationToken.None);
        return true;
    }

    /// <summary>
    /// Reads the body into <paramref name="room"/>; the bytes read, or null when the body goes on past the room (a body
    /// of unknown length longer than is accepted).
    /// </summary>
    private static async Task<int?> FillAsync(Stream body, Memory<byte> room, CancellationToken token)
    {
        var filled = 0;
        int read;
        while (filled < room.Length && (read = await body.ReadAsync(room[filled..], token)) > 0) filled += read;
        if (filled < room.Length) return filled;
        return await body.ReadAsync(new byte[1], token) == 0 ? filled : null;
    }

    /// <summary>Each event re-written compactly on one line; anything but an array of objects is refused.</summary>
    internal static List<string> ToLines(ReadOnlyMemory<byte> body)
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
