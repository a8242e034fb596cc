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

    public static Result<IEntrySource> OpenLocal(AssetPackage package, ManifestBundle bundle)
    {
        var plan = Plan(package, bundle);
        if (plan.LocalPath is null)
            return Result<IEntrySource>.Fail($"Bundle '{bundle.Name}' is not available locally; download it first or load asynchronously.");
        return OpenFile(bundle, plan);
    }

    /// <summary>Opens the bundle for <paramref name="load"/>, sharing the open of any other load of it under way.</summary>
    public static Task<Result<IEntrySource>> OpenAsync(AssetPackage package, ManifestBundle bundle, AccessPlan plan, PackageLoad load) =>
        package.Flights.Join(bundle.Name, load, flight => OpenOrFetchAsync(package, bundle, plan, flight));

    private static async Task<Result<IEntrySource>> OpenOrFetchAsync(AssetPackage package, ManifestBundle bundle, AccessPlan plan, BundleFlights.Flight flight)
    {
        if (plan.LocalPath is not null)
        {
            var local = OpenFile(bundle, plan);
            if (local.Value is not null || plan.Remote is null) return local;
        }
        if (plan.Remote is null) return Result<IEntrySource>.Fail($"Bundle '{bundle.Name}' of package '{package.Name}' is not available.");
        flight.Downloading(bundle.Size);
        if (plan.KeepInCache)
        {
            var committed = await BundleTransfer.FetchIntoCacheAsync(plan.Storage, bundle, plan.Remote, attempts: 2, inBatch: false,
                flight.Received, resetBytes: n => flight.Received(-n), plan.Storage.Closing).ConfigureAwait(false);
            return committed.Value is { } path ? OpenFile(bundle, plan with { LocalPath = path, InCache = true }) : Result<IEntrySource>.Fail(committed.Error!);
        }
        var fetched = await BundleTransfer.FetchIntoMemoryAsync(bundle, plan.Remote, attempts: 2,
            flight.Received, resetBytes: n => flight.Received(-n), plan.Storage.Closing).ConfigureAwait(false);
        return fetched.Value is { } bytes ? AsSource(ZipBundle.Open(bundle, bytes)) : Result<IEntrySource>.Fail(fetched.Error!);
    }

    private static Result<IEntrySource> OpenFile(ManifestBundle bundle, AccessPlan plan)
    {
        var path = plan.LocalPath!;
        byte[] bytes;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // The size was matched to the signed one when the plan was made; a file grown since is not read whole.
            if (file.Length != bundle.Size) return Result<IEntrySource>.Fail($"Bundle '{bundle.Name}' has {file.Length} bytes, the manifest says {bundle.Size}.");
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return Result<IEntrySource>.Fail($"Bundle '{bundle.Name}' could not be read: {ex.Message}"); }
        var opened = ZipBundle.Open(bundle, bytes);
        // A cached copy that no longer verifies is dropped, so the next download replaces it; but not one that a
        // downloader committed since it was read.
        if (opened.Value is null && plan.InCache && plan.Storage.DropDamaged(bundle))
            PackageStorage.Warn($"Cached bundle '{path}' is damaged ({opened.Error}); removed, it is {(plan.Remote is null ? "downloaded again by the next update" : "fetched again")}.");
        return AsSource(opened);
    }

    private static Result<IEntrySource> AsSource(Result<ZipBundle> opened) => new(opened.Value, opened.Error);
}
