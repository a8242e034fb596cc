namespace Kiln.Packages;

/// <summary>
/// A whole-file HTTP GET that runs off the main thread and reports back in the update phase: done flag, whether
/// the download is complete (status 2xx and the whole body), the received text, the URL and an error text.
/// Only HTTPS is fetched, except from loopback hosts.
/// </summary>
public sealed class WebFile : PackageOperation, IDisposable
{
    /// <summary>The bound on one fetch, from its start to its last byte, in real time since start-up.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private readonly CancellationTokenSource _cancel = new();

    private WebFile(string url) => Url = url;

    public string Url { get; }

    /// <summary>True once the whole body arrived with a success status.</summary>
    public bool IsDownloadComplete { get; private set; }

    public byte[]? Bytes { get; private set; }

    /// <summary>The body as UTF-8 text; empty until complete.</summary>
    public string Text => Bytes is null ? "" : Utf8Text.Decode(Bytes);

    public bool IsDisposed { get; private set; }

    public static WebFile Fetch(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new WebFile(url);
        if (RemoteUrls.Check(url) is { } refused) return Operation.Failed(request, refused);
        var token = request._cancel.Token;
        _ = Task.Run(async () =>
        {
            // A whole-file fetch has no caller's time-out: the deadline keeps a slow peer from holding it for ever
            // (the rate floor alone lets a trickle just above it run for hours).
            var (bytes, error) = await Http.GetBytesAsync(url, maxBytes: 64L << 20, token, Timeout.TotalSeconds).ConfigureAwait(false);
            PackageDispatch.Post(() =>
            {
                if (request.IsDisposed) return;
                if (error is null)
                {
                    request.Bytes = bytes;
                    request.IsDownloadComplete = true;
                    request.Succeed();
                }
                else request.Fail(error);
            });
        }, CancellationToken.None);
        return request;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _cancel.Cancel();
        if (!IsDone) Fail("The request was released before it finished.");
        Bytes = null;
    }
}
