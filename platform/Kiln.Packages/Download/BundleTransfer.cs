using Kiln.Packages.Formats;

namespace Kiln.Packages;

/// <summary>
/// One verified bundle download with attempts alternating between the main and the fallback URL. The body goes to
/// a temporary file; only when its size and SHA-256 match the manifest is it renamed into the cache. A mismatch,
/// an HTTP error, a cut connection or a stall is a failed attempt.
/// </summary>
internal static class BundleTransfer
{
    public readonly record struct Result(byte[]? Bytes, string? Error);

    /// <param name="onBytes">Bytes received in the current attempt.</param>
    /// <param name="resetBytes">Takes back the bytes of an attempt that failed.</param>
    public static async Task<Result> FetchAsync(PackageStorage storage, ManifestBundle bundle, IRemoteHosts remote, int attempts, bool keepInCache,
        Action<long> onBytes, Action<long> resetBytes, CancellationToken token)
    {
        var error = "";
        for (var attempt = 0; attempt < Math.Max(1, attempts); attempt++)
        {
            if (token.IsCancellationRequested) return new Result(null, "cancelled");
            string url;
            try { url = attempt % 2 == 0 ? remote.MainUrl(bundle.Name) : remote.FallbackUrl(bundle.Name); }
            catch (Exception ex) { return new Result(null, "The remote hosts failed to give a URL: " + ex.Message); }
            if (RemoteUrls.Check(url) is { } refused) { error = refused; continue; }
            long received = 0;
            var result = await AttemptAsync(storage, bundle, url, keepInCache, n => { received += n; onBytes(n); }, token).ConfigureAwait(false);
            if (result.Error is null) return result;
            resetBytes(received);
            error = result.Error;
        }
        return new Result(null, error);
    }

    private static async Task<Result> AttemptAsync(PackageStorage storage, ManifestBundle bundle, string url, bool keepInCache, Action<long> onBytes, CancellationToken token)
    {
        if (!keepInCache)
        {
            using var memory = new MemoryStream();
            var received = await Http.DownloadToAsync(url, memory, bundle.Size, onBytes, token).ConfigureAwait(false);
            return Verify(bundle, received) is { } bad ? new Result(null, bad) : new Result(memory.ToArray(), null);
        }
        FileStream file;
        try { file = storage.CreateTempFile(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return new Result(null, "The cache folder is not writable: " + ex.Message); }
        var temp = file.Name;
        try
        {
            Result<ReceivedBody> got;
            await using (file)
            {
                got = await Http.DownloadToAsync(url, file, bundle.Size, onBytes, token).ConfigureAwait(false);
                if (got.Value is not null) await file.FlushAsync(token).ConfigureAwait(false);
            }
            if (Verify(bundle, got) is { } bad) return new Result(null, bad);
            storage.CommitBundle(temp, bundle.Name);
            return new Result(null, null);
        }
        catch (OperationCanceledException) { return new Result(null, "cancelled"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return new Result(null, $"Writing '{bundle.Name}' failed: {ex.Message}"); }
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
