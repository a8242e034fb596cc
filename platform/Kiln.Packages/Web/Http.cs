using System.Net;
using System.Security.Cryptography;

namespace Kiln.Packages;

/// <summary>The layer's HTTP client: one pooled client, no redirects across schemes, bodies streamed with a stall limit.</summary>
internal static class Http
{
    internal static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        MaxConnectionsPerServer = 64,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    private const int BufferSize = 81920;

    /// <summary>Fetches a small file whole; never throws: the error text says what went wrong.</summary>
    internal static async Task<(byte[]? Bytes, string? Error)> GetBytesAsync(string url, long maxBytes, CancellationToken token)
    {
        try
        {
            using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
            stall.CancelAfter(TimeSpan.FromSeconds(PackageRegistry.Settings.FileStallTimeoutSeconds));
            using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (null, $"HTTP {(int)response.StatusCode} for {url}");
            using var body = new MemoryStream();
            await using var stream = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            var buffer = new byte[BufferSize];
            int read;
            while ((read = await stream.ReadAsync(buffer, stall.Token).ConfigureAwait(false)) > 0)
            {
                if (body.Length + read > maxBytes) return (null, $"Response of {url} is larger than {maxBytes} bytes.");
                body.Write(buffer, 0, read);
            }
            if (response.Content.Headers.ContentLength is long expected && expected != body.Length)
                return (null, $"Response of {url} was cut short ({body.Length} of {expected} bytes).");
            return (body.ToArray(), null);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { return (null, "The request was cancelled: " + url); }
        catch (OperationCanceledException) { return (null, "The request stalled: " + url); }
        catch (Exception ex) when (ex is HttpRequestException or IOException) { return (null, $"{ex.Message} ({url})"); }
    }

    /// <summary>
    /// Streams a file into <paramref name="target"/> while hashing it, reporting each chunk; never throws.
    /// The caller checks size and hash; this only fails for transport errors, HTTP errors and over-long bodies.
    /// </summary>
    internal static async Task<(long Length, string Sha256, string? Error)> DownloadToAsync(string url, Stream target, long maxBytes, Action<long> onChunk, CancellationToken token)
    {
        try
        {
            using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
            var stallLimit = TimeSpan.FromSeconds(PackageRegistry.Settings.FileStallTimeoutSeconds);
            stall.CancelAfter(stallLimit);
            using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (0, "", $"HTTP {(int)response.StatusCode} for {url}");
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            await using var stream = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            var buffer = new byte[BufferSize];
            long length = 0;
            int read;
            while ((read = await stream.ReadAsync(buffer, stall.Token).ConfigureAwait(false)) > 0)
            {
                stall.CancelAfter(stallLimit);
                length += read;
                if (length > maxBytes) return (length, "", $"{url} is longer than the manifest says ({maxBytes} bytes).");
                hash.AppendData(buffer, 0, read);
                await target.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                onChunk(read);
            }
            return (length, Convert.ToHexStringLower(hash.GetHashAndReset()), null);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { return (0, "", "cancelled"); }
        catch (OperationCanceledException) { return (0, "", "The download stalled: " + url); }
        catch (Exception ex) when (ex is HttpRequestException or IOException) { return (0, "", $"{ex.Message} ({url})"); }
    }
}
