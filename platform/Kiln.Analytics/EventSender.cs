using System.Net;
using System.Text;
using Kiln.Engine;

namespace Kiln.Analytics;

/// <summary>Posts a batch as a JSON array. Runs off the main thread.</summary>
internal static class EventSender
{
    public const string AppIdHeader = "X-Analytics-App-Id";
    public const string DryRunHeader = "X-Analytics-Dry-Run";

    /// <summary>The most of a reply's body that is read, and only to show why a batch was refused.</summary>
    public const int MaxReplyBytes = 4096;

    /// <summary>Characters of a refusal's text that reach the log.</summary>
    private const int MaxReplyShown = 200;

    private static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(15);

    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        // A reply body left unread is drained only this far before the connection is dropped.
        MaxResponseDrainSize = MaxReplyBytes,
    })
    {
        Timeout = SendTimeout,
        MaxResponseContentBufferSize = MaxReplyBytes,
    };

    public static async Task<(SendOutcome Outcome, string Detail)> SendAsync(Uri receiver, string appId, bool dryRun, IReadOnlyList<string> events)
    {
        var body = "[" + string.Join(",", events) + "]";
        using var request = new HttpRequestMessage(HttpMethod.Post, receiver)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Add(AppIdHeader, appId);
        if (dryRun) request.Headers.Add(DryRunHeader, "1");
        using var deadline = new CancellationTokenSource(SendTimeout);
        try
        {
            // Only the status decides; the body is never buffered whole, whatever its size.
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (response.IsSuccessStatusCode) return (SendOutcome.Accepted, code.ToString());
            var permanent = response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.UnprocessableEntity;
            var reply = await ReadReplyStartAsync(response, deadline.Token).ConfigureAwait(false);
            return (permanent ? SendOutcome.Rejected : SendOutcome.Failed, reply.Length == 0 ? $"HTTP {code}" : $"HTTP {code}: {reply}");
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException)
        {
            return (SendOutcome.Failed, LogText.FromPeer(ex.Message, MaxReplyShown));
        }
    }

    /// <summary>The start of the reply's text, escaped and cut for the log.</summary>
    private static async Task<string> ReadReplyStartAsync(HttpResponseMessage response, CancellationToken token)
    {
        var buffer = new byte[MaxReplyBytes];
        var filled = 0;
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        int read;
        while (filled < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(filled), token).ConfigureAwait(false)) > 0) filled += read;
        return LogText.FromPeer(Encoding.UTF8.GetString(buffer, 0, filled).Trim(), MaxReplyShown);
    }
}
