using System.Net;
using System.Text;

namespace Kiln.Analytics;

internal enum SendOutcome
{
    /// <summary>The receiver stored the batch.</summary>
    Accepted,
    /// <summary>The receiver refused the batch as malformed; sending it again cannot help.</summary>
    Rejected,
    /// <summary>Offline, time-out or a server error: the batch stays queued.</summary>
    Failed,
}

/// <summary>Posts a batch as a JSON array. Runs off the main thread.</summary>
internal static class EventSender
{
    public const string AppIdHeader = "X-Analytics-App-Id";
    public const string DryRunHeader = "X-Analytics-Dry-Run";

    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        Timeout = TimeSpan.FromSeconds(15),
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
        try
        {
            using var response = await Http.SendAsync(request).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (response.IsSuccessStatusCode) return (SendOutcome.Accepted, code.ToString());
            var permanent = response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.UnprocessableEntity;
            return (permanent ? SendOutcome.Rejected : SendOutcome.Failed, "HTTP " + code);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
        {
            return (SendOutcome.Failed, ex.Message);
        }
    }
}
