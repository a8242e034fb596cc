using Kiln.Packages.Formats;

namespace Kiln.Packages;

/// <summary>
/// Gets a bundle's bytes for a load: from the cache or the built-in copy, verified every time it is opened, or,
/// when neither has it, downloaded (into the cache in host mode, into memory in web mode).
/// </summary>
internal static class BundleAccess
{
    /// <summary>What the main thread decides before the background work starts.</summary>
    internal readonly record struct AccessPlan(string? LocalPath, bool InCache, IRemoteHosts? Remote, bool KeepInCache, PackageStorage Storage);

    public static AccessPlan Plan(AssetPackage package, ManifestBundle bundle)
    {
        var useCache = package.Mode == PackageMode.Host;
        var local = package.Storage.LocalBundlePath(bundle, useCache);
        var remote = package.Mode is PackageMode.Host or PackageMode.Web ? package.Remote : null;
        return new AccessPlan(local, local is not null && local == package.Storage.CachedBundlePath(bundle.Name), remote, useCache, package.Storage);
    }

    public static (IEntrySource? Source, string? Error) OpenLocal(AssetPackage package, ManifestBundle bundle)
    {
        var plan = Plan(package, bundle);
        if (plan.LocalPath is null)
            return (null, $"Bundle '{bundle.Name}' is not available locally; download it first or load asynchronously.");
        return OpenFile(bundle, plan);
    }

    /// <summary>Opens the bundle for <paramref name="load"/>, sharing the open of any other load of it under way.</summary>
    public static Task<(IEntrySource? Source, string? Error)> OpenAsync(AssetPackage package, ManifestBundle bundle, AccessPlan plan, PackageLoad load) =>
        package.Flights.Join(bundle.Name, load, flight => OpenOrFetchAsync(package, bundle, plan, flight));

    private static async Task<(IEntrySource?, string?)> OpenOrFetchAsync(AssetPackage package, ManifestBundle bundle, AccessPlan plan, BundleFlights.Flight flight)
    {
        if (plan.LocalPath is not null)
        {
            var (source, error) = OpenFile(bundle, plan);
            if (source is not null || plan.Remote is null) return (source, error);
        }
        if (plan.Remote is null) return (null, $"Bundle '{bundle.Name}' of package '{package.Name}' is not available.");
        flight.Downloading(bundle.Size);
        var result = await BundleTransfer.FetchAsync(plan.Storage, bundle, plan.Remote, attempts: 2, plan.KeepInCache,
            flight.Received, resetBytes: n => flight.Received(-n), CancellationToken.None).ConfigureAwait(false);
        if (result.Error is not null) return (null, result.Error);
        if (result.Bytes is not null) return ZipBundle.Open(bundle, result.Bytes);
        return OpenFile(bundle, plan with { LocalPath = plan.Storage.CachedBundlePath(bundle.Name), InCache = true });
    }

    private static (IEntrySource?, string?) OpenFile(ManifestBundle bundle, AccessPlan plan)
    {
        var path = plan.LocalPath!;
        byte[] bytes;
        DateTime written;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            written = File.GetLastWriteTimeUtc(file.SafeFileHandle);
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return (null, $"Bundle '{bundle.Name}' could not be read: {ex.Message}"); }
        var (zip, error) = ZipBundle.Open(bundle, bytes);
        // A cached copy that no longer verifies is dropped, so the next download replaces it; but only the copy
        // that was read: one committed since (by a downloader) carries a newer time stamp and stays.
        if (zip is null && plan.InCache && SafeWriteTime(path) == written) TryDelete(path);
        return (zip, error);
    }

    private static DateTime? SafeWriteTime(string path)
    {
        try { return File.Exists(path) ? File.GetLastWriteTimeUtc(path) : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    internal static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
