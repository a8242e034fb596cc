/*
 * Moves an opened package between versions and manages its cached bundles. A version query and a
 * manifest switch both go through Fetch, which downloads on a pool thread and completes its
 * operation on the main thread. A switch gets a manifest from the cache or the remote hosts, and
 * both routes end in Apply, which checks the release sequence, writes the host-mode records and
 * only then activates. Download planning compares the active manifest with local storage, so it
 * reflects the version active at the time of the call.
 */
using Kiln.Engine;
using Kiln.Packages.Formats;

namespace Kiln.Packages;

/// <summary>Version query, manifest switch, download planning and cache purge of a package.</summary>
internal static class PackageUpdates
{
    /// <summary>
    /// Only reports a version; the active manifest stays as it is until SwitchToVersion is called
    /// with the result.
    /// </summary>
    public static VersionQuery FetchLatestVersion(AssetPackage package, bool cacheBust, int timeoutSeconds)
    {
        var op = new VersionQuery();
        if (NotReady(package) is { } notReady) return Operation.Failed(op, notReady);
        if (package.Mode is PackageMode.EditorSimulation or PackageMode.Offline || package.Remote is null)
        {
            if (package.ActiveManifest is null) return Operation.Failed(op, $"Package '{package.Name}' has no version.");
            op.Version = package.ActiveManifest.Version;
            return Operation.Succeeded(op);
        }
        var file = PackagePaths.VersionFile(package.Name);
        // The millisecond stamp makes the URL differ between queries, so an HTTP cache keyed by
        // URL does not answer with an old version file.
        var stamp = cacheBust ? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString() : null;
        Fetch(op, package.Remote, file, stamp, Deadline(timeoutSeconds), timeoutSeconds, maxBytes: 1024, bytes =>
        {
            // Trimming lets the file end in a line break: "1.2" followed by a newline is checked
            // and returned as "1.2".
            var version = Utf8Text.Decode(bytes).Trim();
            if (!PackagePaths.IsValidVersion(version)) return $"The server sent an invalid version '{LogText.FromPeer(version, 80)}'.";
            op.Version = version;
            return null;
        });
        return op;
    }

    public static ManifestSwitch SwitchToVersion(AssetPackage package, string version, int timeoutSeconds)
    {
        var op = new ManifestSwitch(version);
        if (NotReady(package) is { } notReady) return Operation.Failed(op, notReady);
        if (!PackagePaths.IsValidVersion(version)) return Operation.Failed(op, $"'{LogText.FromPeer(version, 80)}' is not a valid version.");
        var storage = package.Storage;
        // Already active, so nothing is downloaded. Host mode still records the version, because
        // the active manifest may be the built-in one and opening does not record that; the next
        // host opening looks for the recorded version first.
        if (package.ActiveManifest?.Version == version)
        {
            if (package.Mode == PackageMode.Host) storage.WriteActiveVersion(version);
            return Operation.Succeeded(op);
        }
        if (package.Mode is PackageMode.EditorSimulation or PackageMode.Offline || package.Remote is null)
            return Operation.Failed(op, $"Package '{package.Name}' in {package.Mode} mode has no version '{version}'.");
        var keep = package.Mode == PackageMode.Host;
        if (keep && storage.HasCachedManifest(version))
        {
            var (cached, _) = storage.ReadCachedManifest(version);
            // A cached manifest that cannot be read is not an error here; the switch goes on to
            // download it again.
            if (cached is not null)
            {
                // Apply is queued so the caller receives the operation before it completes. No
                // bytes are passed because the manifest is already in the cache.
                PackageDispatch.Enqueue(() => Apply(package, op, cached, null, null));
                return op;
            }
        }
        var manifestFile = PackagePaths.ManifestFile(package.Name, version);
        var signatureFile = PackagePaths.SignatureFile(package.Name, version);
        byte[]? manifestBytes = null;
        // The signature is fetched first; the manifest is only parsed once it verifies.
        var signatureOp = new VersionQuery();
        // Computed once for both requests: with a 60 s timeout, a signature that takes 20 s leaves
        // 40 s for the manifest.
        var deadline = Deadline(timeoutSeconds);
        // A VersionQuery serves here only as a carrier: its Version holds the signature text, not
        // a version.
        Fetch(signatureOp, package.Remote, signatureFile, null, deadline, timeoutSeconds, maxBytes: 4096, bytes =>
        {
            signatureOp.Version = Utf8Text.Decode(bytes);
            return null;
        });
        signatureOp.Completed += _ =>
        {
            if (signatureOp.Status != OperationStatus.Succeeded) { op.Fail(signatureOp.Error); return; }
            var manifestOp = new VersionQuery();
            // The limit is 64 × 2^20 = 67,108,864 bytes. The raw bytes are kept because both the
            // signature check and the cached copy need them exactly as received.
            Fetch(manifestOp, package.Remote, manifestFile, null, deadline, timeoutSeconds, maxBytes: 64L << 20, bytes =>
            {
                manifestBytes = bytes;
                return null;
            });
            manifestOp.Completed += _ =>
            {
                if (manifestOp.Status != OperationStatus.Succeeded) { op.Fail(manifestOp.Error); return; }
                var (manifest, error) = ManifestCheck.Verify(package.Name, version, manifestBytes!, signatureOp.Version);
                if (manifest is null) { op.Fail(error!); return; }
                // Bytes are handed over for storing only in host mode; in web mode the manifest
                // lives in memory alone.
                Apply(package, op, manifest, keep ? manifestBytes : null, signatureOp.Version);
            };
        };
        return op;
    }

    /// <summary>
    /// Runs on the main thread as the last step of a switch. A failure before activation leaves the
    /// previous manifest active.
    /// </summary>
    private static void Apply(AssetPackage package, ManifestSwitch op, PackageManifest manifest, byte[]? persistBytes, string? signature)
    {
        if (op.IsDone) return;
        var host = package.Mode == PackageMode.Host;
        // The manifest the package opened with counts as activated too (a built-in copy on a fresh install); every
        // later one passed this check, so the active manifest holds the highest sequence of this process.
        long highest;
        // The floor is the larger of the active and the recorded sequence, with 0 for no active
        // manifest; outside host mode nothing recorded is read. With 7 active and 9 recorded it is
        // 9, so release 8 is refused while 9 itself passes.
        try { highest = Math.Max(package.ActiveManifest?.Sequence ?? 0, host ? package.Storage.ReadHighestSequence() : 0); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            op.Fail($"The release sequence of package '{package.Name}' could not be read: {ex.Message}");
            return;
        }
        if (manifest.Sequence < highest)
        {
            op.Fail($"Manifest {manifest.Version} of package '{package.Name}' is release {manifest.Sequence}, older than release {highest} " +
                    "already activated; going back to an older release is refused.");
            return;
        }
        try
        {
            // The manifest is stored before its version is recorded as active, so a stop in
            // between cannot leave a record naming a manifest that was never written.
            if (persistBytes is not null) package.Storage.PersistManifest(manifest.Version, persistBytes, signature!);
            // The sequence goes before the version: a stop between the two leaves the floor raised, never lowered.
            if (host && manifest.Sequence > highest) package.Storage.WriteHighestSequence(manifest.Sequence);
            if (host) package.Storage.WriteActiveVersion(manifest.Version);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            op.Fail($"The manifest could not be stored in the cache: {ex.Message}");
            return;
        }
        package.Activate(manifest);
        op.Succeed();
    }

    /// <summary>
    /// Modes other than host yield an empty plan, as only host mode downloads into the cache.
    /// Problems are reported through the returned downloader, not thrown.
    /// </summary>
    public static BundleDownloader PlanDownload(AssetPackage package, string[]? tags, int parallel, int retries)
    {
        var needed = new List<ManifestBundle>();
        var manifest = package.ActiveManifest;
        if (NotReady(package) is null && manifest is not null && package.Mode == PackageMode.Host)
            foreach (var bundle in manifest.Bundles)
            {
                // A null or empty tag list means no filter; otherwise one shared tag is enough.
                if (tags is { Length: > 0 } && !bundle.Tags.Any(tags.Contains)) continue;
                // A null path means that neither the built-in copy nor the cache supplies the
                // bundle.
                if (package.Storage.LocalBundlePath(bundle, useCache: true) is null) needed.Add(bundle);
            }
        var downloader = new BundleDownloader(package, needed, parallel, retries);
        if (NotReady(package) is { } notReady) downloader.End(notReady);
        else if (manifest is null) downloader.End($"Package '{package.Name}' has no active manifest.");
        return downloader;
    }

    public static CachePurgeOperation PurgeCache(AssetPackage package, CachePurge mode)
    {
        var op = new CachePurgeOperation();
        var folder = package.Storage.CacheBundles;
        // The names to keep are collected before the background work starts, so a later switch
        // does not alter them. Without an active manifest the set is empty and UnusedBundles
        // removes the same files as AllBundles.
        var keep = mode == CachePurge.UnusedBundles && package.ActiveManifest is { } m
            ? m.Bundles.Select(b => b.Name).ToHashSet(StringComparer.Ordinal)
            : new HashSet<string>();
        _ = Task.Run(() =>
        {
            var removed = 0;
            string? error = null;
            try
            {
                // A cache folder that does not exist yet counts as already purged: success with 0
                // removed files.
                if (Directory.Exists(folder))
                    foreach (var file in Directory.EnumerateFiles(folder).ToArray())
                        if (!keep.Contains(Path.GetFileName(file)))
                        {
                            File.Delete(file);
                            removed++;
                        }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { error = "Clearing the cache failed: " + ex.Message; }
            PackageDispatch.Post(() =>
            {
                // Set on failure too, so the caller can see how many files were deleted before the
                // error.
                op.RemovedFiles = removed;
                if (error is null) op.Succeed();
                else op.Fail(error);
            });
        });
        return op;
    }

    /// <summary>
    /// Fetches a small remote file, main URL then fallback URL, failing at <paramref name="deadline"/> on the
    /// engine's real-time clock (polled once per frame); the signature and manifest of one switch share one deadline.
    /// </summary>
    private static double Deadline(int timeoutSeconds) => GameTime.RealtimeSinceStartup + Math.Max(0, timeoutSeconds);

    /// <summary>
    /// The accept callback runs on the main thread with the downloaded bytes; it stores what it
    /// needs and returns null, or returns a message that fails the operation.
    /// </summary>
    private static void Fetch(PackageOperation op, IRemoteHosts remote, string file, string? stamp, double deadline, int timeoutSeconds, long maxBytes, Func<byte[], string?> accept)
    {
        string main, fallback;
        // These calls run app code, so whatever they throw becomes a failed operation.
        try
        {
            main = WithStamp(remote.MainUrl(file), stamp);
            fallback = WithStamp(remote.FallbackUrl(file), stamp);
        }
        catch (Exception ex)
        {
            op.Fail("The remote hosts failed to give a URL: " + ex.Message);
            return;
        }
        // A refused main URL fails at once without trying the fallback, whereas a refused fallback
        // URL is merely skipped later.
        if (RemoteUrls.Check(main) is { } refused) { op.Fail(refused); return; }
        var cancel = new CancellationTokenSource();
        // Returning true keeps the poller for another frame. On timeout the operation fails right
        // here, without waiting for the cancelled request to end. A timeout of zero or less makes
        // the deadline the current time, so the first poll fails it.
        PackageDispatch.AddPoller(() =>
        {
            if (op.IsDone) return false;
            if (GameTime.RealtimeSinceStartup < deadline) return true;
            cancel.Cancel();
            op.Fail($"The request for {file} timed out after {timeoutSeconds} s.");
            return false;
        });
        _ = Task.Run(async () =>
        {
            var (bytes, error) = await Http.GetBytesAsync(main, maxBytes, cancel.Token).ConfigureAwait(false);
            // The fallback is tried only when the main request gave no bytes and was not
            // cancelled. Content that arrives but is rejected by the callback does not lead to a
            // second attempt.
            if (bytes is null && !cancel.IsCancellationRequested && fallback != main && RemoteUrls.Check(fallback) is null)
                (bytes, error) = await Http.GetBytesAsync(fallback, maxBytes, cancel.Token).ConfigureAwait(false);
            PackageDispatch.Post(() =>
            {
                // The timeout may have finished the operation while this result was waiting; a
                // late download must then be dropped.
                if (op.IsDone) return;
                if (bytes is null) { op.Fail(error ?? "request failed"); return; }
                if (accept(bytes) is { } rejected) op.Fail(rejected);
                else op.Succeed();
            });
        });
    }

    /// <summary>
    /// Keeps an existing query intact: with stamp 5, "a" becomes "a?t=5" and "a?b=1" becomes
    /// "a?b=1&amp;t=5".
    /// </summary>
    private static string WithStamp(string url, string? stamp) =>
        stamp is null ? url : url + (url.Contains('?') ? "&" : "?") + "t=" + stamp;

    /// <summary>
    /// Returns the error text for callers to fail with, or null when the package is ready.
    /// </summary>
    private static string? NotReady(AssetPackage package) =>
        package.State == PackageState.Ready ? null : $"Package '{package.Name}' is not opened.";
}
