using System.Buffers;
using System.Net;
using System.Runtime.CompilerServices;
using System.Security.Authentication;
using System.Security.Cryptography;
using Kiln.Engine;

namespace Kiln.Packages;

/// <summary>
/// The layer's HTTP client: one pooled client, no redirects across schemes, bodies streamed under a
/// <see cref="TransferWatch"/>. Error texts never carry URL credentials and name the real cause of a failure.
/// </summary>
internal static class Http
{
    private static readonly HttpClient Pooled = NewClient(NewHandler());

    private static SocketsHttpHandler NewHandler() => new()
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        MaxConnectionsPerServer = 64,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
        ConnectCallback = EarlyConnection.ConnectAsync,
    };

    private static readonly ConditionalWeakTable<HttpMessageHandler, HttpClient> Injected = new();

    /// <summary>The pooled client, or one over the handler the settings name.</summary>
    private static HttpClient Client =>
        PackageRegistry.Settings.HttpHandler is { } handler ? Injected.GetValue(handler, static h => NewClient(h)) : Pooled;

    private static HttpClient NewClient(HttpMessageHandler handler) => new(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };

    private const int BufferSize = 81920;

    /// <summary>
    /// Fetches a small file whole, under the rate floor and <paramref name="deadlineSeconds"/> (infinity where the
    /// caller bounds the whole request by its own time-out, <paramref name="finishBy"/> on the real-time clock);
    /// never throws: the error text says what went wrong.
    /// </summary>
    internal static async Task<Result<byte[]>> GetBytesAsync(string url, long maxBytes, CancellationToken token,
        double deadlineSeconds = double.PositiveInfinity, double finishBy = double.PositiveInfinity)
    {
        var shown = LogText.Redact(url);
        using var watch = new TransferWatch(shown, deadlineSeconds, token, finishBy);
        try
        {
            using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, watch.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return Result<byte[]>.Fail($"HTTP {(int)response.StatusCode} for {shown}");
            var expected = response.Content.Headers.ContentLength;
            if (expected > maxBytes) return Result<byte[]>.Fail($"Response of {shown} is larger than {maxBytes} bytes.");
            watch.Expect(expected);
            using var body = new MemoryStream();
            await using var stream = await response.Content.ReadAsStreamAsync(watch.Token).ConfigureAwait(false);
            var buffer = new byte[BufferSize];
            int read;
            while ((read = await stream.ReadAsync(buffer, watch.Token).ConfigureAwait(false)) > 0)
            {
                if (body.Length + read > maxBytes) return Result<byte[]>.Fail($"Response of {shown} is larger than {maxBytes} bytes.");
                body.Write(buffer, 0, read);
                watch.Add(read);
            }
            if (expected is long length && length != body.Length)
                return Result<byte[]>.Fail($"Response of {shown} was cut short ({body.Length} of {length} bytes).");
            return Result<byte[]>.Ok(body.ToArray());
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { return Result<byte[]>.Fail("The request was cancelled: " + shown); }
        // Cancelled without the caller or the watch: the handler's own connect time-out, named by Describe.
        catch (OperationCanceledException ex) { return Result<byte[]>.Fail(watch.Failure ?? Describe(ex, url)); }
        catch (Exception ex) when (ex is HttpRequestException or IOException) { return Result<byte[]>.Fail(Describe(ex, url)); }
    }

    /// <summary>
    /// Runs one whole exchange, as <see cref="GetBytesAsync"/> reads it, through a handler set up like the pooled one
    /// but connected to a <see cref="CannedAnswer"/>: the HTTP stack's first-use costs are paid here, off the main
    /// thread, without a request to any server. Never throws.
    /// </summary>
    internal static async Task WarmAsync()
    {
        try
        {
            // The checks every fetch makes on the main thread before it starts, run once here first.
            const string url = "http://127.0.0.1/warm-up";
            _ = RemoteUrls.Check(url);
            _ = LogText.Redact(url);
            using var handler = NewHandler();
            handler.ConnectCallback = static (_, _) => new ValueTask<Stream>(new CannedAnswer());
            using var client = NewClient(handler);
            using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            _ = response.Content.Headers.ContentLength;
            await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            var buffer = new byte[16];
            while (await stream.ReadAsync(buffer).ConfigureAwait(false) > 0) { }
        }
        // A warm-up that fails has only cost its time: the real request meets whatever it met on its own.
        catch (Exception) { }
    }

    /// <summary>
    /// Streams a file into <paramref name="target"/> while hashing it, reporting each chunk; never throws. The
    /// attempt is bounded by the rate floor and by a deadline from <paramref name="size"/>, the signed size. The
    /// caller checks size and hash; this only fails for transport errors, HTTP errors, slowness and over-long bodies.
    /// </summary>
    internal static async Task<Result<ReceivedBody>> DownloadToAsync(string url, Stream target, long size, Action<long> onChunk, CancellationToken token)
    {
        var shown = LogText.Redact(url);
        using var watch = new TransferWatch(shown, PackageRegistry.Settings.TransferLimits.DeadlineFor(size), token);
        watch.Expect(size);
        try
        {
            using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, watch.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return Result<ReceivedBody>.Fail($"HTTP {(int)response.StatusCode} for {shown}");
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            await using var stream = await response.Content.ReadAsStreamAsync(watch.Token).ConfigureAwait(false);
            // Pooled: a batch of downloads would otherwise allocate a buffer per file, for the collector to sweep.
            var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
            try
            {
                long length = 0;
                int read;
                while ((read = await stream.ReadAsync(buffer, watch.Token).ConfigureAwait(false)) > 0)
                {
                    length += read;
                    if (length > size) return Result<ReceivedBody>.Fail($"{shown} is longer than the manifest says ({size} bytes).");
                    hash.AppendData(buffer, 0, read);
                    target.Write(buffer, 0, read);
                    watch.Add(read);
                    onChunk(read);
                }
                return Result<ReceivedBody>.Ok(new ReceivedBody(length, Convert.ToHexStringLower(hash.GetHashAndReset())));
            }
            finally { ArrayPool<byte>.Shared.Return(buffer); }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { return Result<ReceivedBody>.Fail("cancelled"); }
        catch (OperationCanceledException ex) { return Result<ReceivedBody>.Fail(watch.Failure ?? Describe(ex, url)); }
        catch (Exception ex) when (ex is HttpRequestException or IOException) { return Result<ReceivedBody>.Fail(Describe(ex, url)); }
    }

    /// <summary>
    /// The real cause of a transport failure: the messages of the exception and its inner ones (wrappers that only
    /// say "see inner exception" are skipped), with a plain hint when an HTTPS address got no TLS answer.
    /// </summary>
    internal static string Describe(Exception ex, string url)
    {
        var messages = new List<string>();
        var noTls = false;
        for (var e = ex; e is not null; e = e.InnerException)
        {
            // A TLS failure that names no certificate and no alert means no TLS peer answered at all.
            if (e is AuthenticationException && !e.Message.Contains("certificate", StringComparison.OrdinalIgnoreCase)
                && !e.Message.Contains("alert", StringComparison.OrdinalIgnoreCase)) noTls = true;
            var message = e.Message.Trim();
            if (message.Length == 0 || message.Contains("inner exception", StringComparison.OrdinalIgnoreCase)) continue;
            if (!messages.Contains(message)) messages.Add(message);
        }
        if (messages.Count == 0) messages.Add(ex.GetType().Name);
        var cause = string.Join(": ", messages);
        if (noTls && url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            cause = "the server did not answer TLS; is it plain HTTP? " + cause;
        return $"{LogText.Redact(cause)} ({LogText.Redact(url)})";
    }
}
