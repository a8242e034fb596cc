using Kiln.Packages.Formats;

namespace Kiln.Packages;

/// <summary>
/// One verified bundle download with attempts alternating between the main and the fallback URL. Into the cache,
/// the body goes to a temporary file that is renamed into place only when its size and SHA-256 match the manifest;
/// into memory, the bytes are only handed out when they match. A mismatch, an HTTP error, a cut connection or a
/// stall is a failed attempt.
/// </summary>
internal static class BundleTransfer
{
    /// <summary>Downloads into the cache; the value is the committed copy's path.</summary>
    /// <param name="onBytes">Bytes received in the current attempt.</param>
    /// <param name="resetBytes">Takes back the bytes of an attempt that failed.</param>
    /// <param name="inBatch">A downloader's file, whose batch flushes the bundle folder once at its end.</param>
    /// <param name="slot">A downloader's transfer slot, held for each attempt's transfer alone (its flush overlaps the next transfers).</param>
    public static Task<Result<string>> FetchIntoCacheAsync(PackageStorage storage, ManifestBundle bundle, IRemoteHosts remote, int attempts,
        bool inBatch, Action<long> onBytes, Action<long> resetBytes, CancellationToken token, TransferSlot? slot = null) =>
        FetchAsync(bundle, remote, attempts, onBytes, resetBytes, token, (url, counted) => AttemptIntoCacheAsync(storage, bundle, url, inBatch, counted, slot, token));

    /// <summary>Downloads into memory (nothing is kept); the value is the verified bytes.</summary>
    public static Task<Result<byte[]>> FetchIntoMemoryAsync(ManifestBundle bundle, IRemoteHosts remote, int attempts,
        Action<long> onBytes, Action<long> resetBytes, CancellationToken token) =>
        FetchAsync(bundle, remote, attempts, onBytes, resetBytes, token, (url, counted) => AttemptIntoMemoryAsync(bundle, url, counted, token));

    private static async Task<Result<T>> FetchAsync<T>(ManifestBundle bundle, IRemoteHosts remote, int attempts, Action<long> onBytes,
        Action<long> resetBytes, CancellationToken token, Func<string, Action<long>, Task<Result<T>>> attempt) where T : class
    {
        var error = "";
        for (var tried = 0; tried < Math.Max(1, attempts); tried++)
        {
            if (token.IsCancellationRequested) return Result<T>.Fail("cancelled");
            string url;
            try { url = tried % 2 == 0 ? remote.MainUrl(bundle.Name) : remote.FallbackUrl(bundle.Name); }
            catch (Exception ex) { return Result<T>.Fail("The remote hosts failed to give a URL: " + ex.Message); }
            if (RemoteUrls.Check(url) is { } refused) { error = refused; continue; }
            long received = 0;
            var result = await attempt(url, n => { received += n; onBytes(n); }).ConfigureAwait(false);
            if (result.Value is not null) return result;
            resetBytes(received);
            error = result.Error ?? "";
        }
        return Result<T>.Fail(error);
    }

    private static async Task<Result<byte[]>> AttemptIntoMemoryAsync(ManifestBundle bundle, string url, Action<long> onBytes, CancellationToken token)
    {
        using var memory = new MemoryStream();
        var received = await Http.DownloadToAsync(url, memory, bundle.Size, onBytes, token).ConfigureAwait(false);
        return Verify(bundle, received) is { } bad ? Result<byte[]>.Fail(bad) : Result<byte[]>.Ok(memory.ToArray());
    }

    private static async Task<Result<string>> AttemptIntoCacheAsync(PackageStorage storage, ManifestBundle bundle, string url, bool inBatch,
        Action<long> onBytes, TransferSlot? slot, CancellationToken token)
    {
        FileStream file;
        try { file = storage.CreateTempFile(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return Result<string>.Fail("The cache folder is not writable: " + ex.Message); }
        var temp = file.Name;
        try
        {
            using (file)
            {
                Result<ReceivedBody> got;
                if (slot is not null) await slot.TakeAsync(token).ConfigureAwait(false);
                try { got = await Http.DownloadToAsync(url, file, bundle.Size, onBytes, token).ConfigureAwait(false); }
                finally { slot?.Give(); }
                if (Verify(bundle, got) is { } bad) return Result<string>.Fail(bad);
                // On the disk before its rename: a power cut never leaves a named copy without its bytes.
                file.Flush(flushToDisk: true);
            }
            storage.CommitBundle(temp, bundle.Name, inBatch);
            return Result<string>.Ok(storage.CachedBundlePath(bundle.Name));
        }
        catch (OperationCanceledException) { return Result<string>.Fail("cancelled"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return Result<string>.Fail($"Writing '{bundle.Name}' failed: {ex.Message}"); }
        finally
        {
            storage.DropTemp(temp);
        }
    }

    private static string? Verify(ManifestBundle bundle, Result<ReceivedBody> received)
    {
        if (received.Value is not { } body) return received.Error;
        if (body.Length != bundle.Size) return $"'{bundle.Name}' arrived with {body.Length} bytes, the manifest says {bundle.Size}.";
        if (!string.Equals(body.Sha256, bundle.Sha256, StringComparison.OrdinalIgnoreCase)) return $"'{bundle.Name}' does not match its SHA-256.";
        return null;
    }
}
