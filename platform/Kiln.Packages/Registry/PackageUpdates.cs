/*
 * Takes a package through an update in steps the caller starts: ask for the latest version, switch
 * the active manifest, plan the bundle download, purge old cache files. Each method returns an
 * operation or downloader that carries its own failure. Remote reads go through Fetch and
 * deletions through a task, and both hand their outcome back through PackageDispatch. A switch to
 * a version that is not yet active ends in Apply, which compares the manifest with ReleaseFloor,
 * stores it in host mode and activates it. The download plan reads the active manifest, so it must
 * follow the switch.
 */
using Kiln.Engine;
using Kiln.Packages.Formats;

namespace Kiln.Packages;

/// <summary>Version query, manifest switch, download planning and cache purge of a package.</summary>
internal static class PackageUpdates
{
    /// <summary>
    /// Only reports a version and changes nothing in the package; the caller passes the result to
    /// SwitchToVersion.
    /// </summary>
    public static VersionQuery FetchLatestVersion(AssetPackage package, bool cacheBust, int timeoutSeconds)
    {
        var op = new VersionQuery();
        if (NotReady(package) is { } notReady) return Operation.Failed(op, notReady);
        // Without a server to ask, the version the package opened with is the latest one.
        if (package.Mode is PackageMode.EditorSimulation or PackageMode.Offline || package.Remote is null)
        {
            if (package.ActiveManifest is null) return Operation.Failed(op, $"Package '{package.Name}' has no version.");
            op.Version = package.ActiveManifest.Version;
            return Operation.Succeeded(op);
        }
        var file = PackagePaths.VersionFile(package.Name);
        // The current milliseconds make each URL different, so an HTTP cache on the way cannot
        // answer with an old version file.
        var stamp = cacheBust ? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString() : null;
        Fetch(op, package.Remote, file, stamp, Deadline(timeoutSeconds), timeoutSeconds, maxBytes: 1024, bytes =>
        {
            // Trimmed so that a line break at the end of the file does not fail the version check.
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
        // The version becomes part of the manifest and signature file names, so it is checked
        // before any name is built from it.
        if (!PackagePaths.IsValidVersion(version)) return Operation.Failed(op, $"'{LogText.FromPeer(version, 80)}' is not a valid version.");
        Operation.Guard(op, SwitchFailed(package, version), () => BeginSwitch(package, op, version, timeoutSeconds));
        return op;
    }

    private static string SwitchFailed(AssetPackage package, string version) => $"Switching package '{package.Name}' to version {version} failed";

    private static void BeginSwitch(AssetPackage package, ManifestSwitch op, string version, int timeoutSeconds)
    {
        var storage = package.Storage;
        var keep = package.Mode == PackageMode.Host;
        if (package.ActiveManifest?.Version == version)
        {
            // The package may have opened from its built-in copy, with another version or none
            // recorded in the cache, so host mode records the version even though nothing else
            // changes.
            if (keep) storage.WriteActiveVersion(version);
            op.Succeed();
            return;
        }
        if (package.Mode is PackageMode.EditorSimulation or PackageMode.Offline || package.Remote is not { } remote)
        {
            op.Fail($"Package '{package.Name}' in {package.Mode} mode has no version '{version}'.");
            return;
        }
        // Published versions do not change, so a cached copy decides without a fetch; but one below the rollback
        // floor may be an older build of a name built again since: then the server's copy is fetched and judged.
        if (keep && storage.HasCachedManifest(version) && storage.ReadCachedManifest(version).Value is { } cached && cached.Sequence >= ReleaseFloor(package))
        {
            // Null bytes tell Apply that the manifest is already in the cache. Apply reads the
            // floor again, because another switch may have been applied while this one was queued.
            PackageDispatch.Enqueue(() => Operation.Guard(op, SwitchFailed(package, version), () => Apply(package, op, cached, null, null)));
            return;
        }
        var manifestFile = PackagePaths.ManifestFile(package.Name, version);
        var signatureFile = PackagePaths.SignatureFile(package.Name, version);
        // Filled by the two accept callbacks below and read only after the fetch that fills them
        // has succeeded.
        byte[]? manifestBytes = null;
        string? signature = null;
        // The signature is fetched first; the manifest is only parsed once it verifies.
        var signatureOp = new VersionQuery();
        // Computed once for both fetches: with a timeout of 10 s, a signature that takes 4 s
        // leaves the manifest 6 s.
        var deadline = Deadline(timeoutSeconds);
        Fetch(signatureOp, remote, signatureFile, null, deadline, timeoutSeconds, maxBytes: ManifestCheck.MaxSignatureBytes, bytes =>
        {
            signature = Utf8Text.Decode(bytes);
            return null;
        });
        // Fetch may already have failed signatureOp on a refused URL, so the switch relies on
        // Completed also reaching a handler added after the end.
        signatureOp.Completed += _ => Operation.Guard(op, SwitchFailed(package, version), () =>
        {
            if (signatureOp.Status != OperationStatus.Succeeded) { op.Fail(signatureOp.Error); return; }
            var manifestOp = new VersionQuery();
            Fetch(manifestOp, remote, manifestFile, null, deadline, timeoutSeconds, maxBytes: ManifestCheck.MaxManifestBytes, bytes =>
            {
                manifestBytes = bytes;
                return null;
            });
            manifestOp.Completed += _ => Operation.Guard(op, SwitchFailed(package, version), () =>
            {
                if (manifestOp.Status != OperationStatus.Succeeded) { op.Fail(manifestOp.Error); return; }
                // The check takes the bytes exactly as received, together with the requested
                // package and version; no manifest from the server is used before it passes.
                var verified = ManifestCheck.Verify(package.Name, version, manifestBytes!, signature!);
                if (verified.Value is not { } manifest) { op.Fail(verified.Error!); return; }
                // Web mode passes null bytes, so nothing is written to disk.
                Apply(package, op, manifest, keep ? manifestBytes : null, signature);
            });
        });
    }

    /// <summary>
    /// The lowest release a switch may activate. The manifest the package opened with counts as activated too (a
    /// built-in copy on a fresh install); every later one passed this check, so the active manifest holds the
    /// highest sequence of this process.
    /// </summary>
    private static long ReleaseFloor(AssetPackage package)
    {
        try
        {
            // With an active sequence of 7 and a stored one of 9 the floor is 9. Web mode counts
            // only the active manifest, and with nothing known the floor is 0.
            return Math.Max(package.ActiveManifest?.Sequence ?? 0, package.Mode == PackageMode.Host ? package.Storage.ReadHighestSequence() : 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unreadable sequence stops the switch; taking it as 0 would let an older release
            // through.
            throw new IOException($"The release sequence of package '{package.Name}' could not be read: {ex.Message}", ex);
        }
    }

    private static void Apply(AssetPackage package, ManifestSwitch op, PackageManifest manifest, byte[]? persistBytes, string? signature)
    {
        if (op.IsDone) return;
        var host = package.Mode == PackageMode.Host;
        var highest = ReleaseFloor(package);
        // An equal sequence passes: with a floor of 9, release 8 is refused while 9 and 10 are
        // accepted.
        if (manifest.Sequence < highest)
        {
            op.Fail($"Manifest {manifest.Version} of package '{package.Name}' is release {manifest.Sequence}, older than release {highest} " +
                    "already activated; going back to an older release is refused.");
            return;
        }
        try
        {
            // The manifest and the raised floor are on the disk before the version that names the manifest: a stop in
            // between leaves the floor raised, never lowered, and the active version readable.
            PackageStorage.AtOnce(
                () => { if (persistBytes is not null) package.Storage.PersistManifest(manifest.Version, persistBytes, signature!); },
                () => { if (host) package.Storage.RaiseHighestSequence(manifest.Sequence, highest); });
            if (host) package.Storage.WriteActiveVersion(manifest.Version);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Activation comes after storing, so a failed write leaves the previous manifest
            // active in this process.
            op.Fail($"The manifest could not be stored in the cache: {ex.Message}");
            return;
        }
        package.Activate(manifest);
        op.Succeed();
    }

    public static BundleDownloader PlanDownload(AssetPackage package, string[]? tags, int parallel, int retries)
    {
        // Stays empty outside host mode, as the other modes keep no cache to download into.
        var needed = new List<ManifestBundle>();
        var manifest = package.ActiveManifest;
        var error = NotReady(package) ?? (manifest is null ? $"Package '{package.Name}' has no active manifest." : null);
        if (error is null && package.Mode == PackageMode.Host)
        {
            try
            {
                foreach (var bundle in manifest!.Bundles)
                {
                    // Null or empty tags select every bundle; otherwise one shared tag is enough,
                    // so a bundle tagged "b" matches a request for "a" and "b".
                    if (tags is { Length: > 0 } && !bundle.Tags.Any(tags.Contains)) continue;
                    // A bundle is needed when the cache has no verified copy and the search
                    // without the cache finds no local file either.
                    if (!package.Storage.HasVerifiedCachedCopy(bundle) && package.Storage.LocalBundlePath(bundle, useCache: false) is null) needed.Add(bundle);
                }
                package.Storage.SaveVerified();
            }
            catch (Exception ex)
            {
                // The partly filled list is dropped, so a failed plan never offers some of the
                // bundles as if they were all.
                error = $"Planning the download of package '{package.Name}' failed: {ex.Message}";
                needed.Clear();
            }
        }
        var downloader = new BundleDownloader(package, needed, parallel, retries);
        // Errors do not throw: the caller still gets a downloader, already ended with the reason.
        if (error is not null) downloader.End(error);
        return downloader;
    }

    public static CachePurgeOperation PurgeCache(AssetPackage package, CachePurge mode)
    {
        var op = new CachePurgeOperation();
        var folder = package.Storage.CacheBundles;
        // The names are taken before the task starts, so a later switch does not alter them. For
        // AllBundles, or when no manifest is active, the set is empty and every file in the folder
        // goes.
        var keep = mode == CachePurge.UnusedBundles && package.ActiveManifest is { } m
            ? m.Bundles.Select(b => b.Name).ToHashSet(StringComparer.Ordinal)
            : new HashSet<string>();
        _ = Task.Run(() =>
        {
            var removed = 0;
            string? error = null;
            try
            {
                // A missing folder counts as already purged: the operation succeeds with 0 files
                // removed.
                if (Directory.Exists(folder))
                    foreach (var file in Directory.EnumerateFiles(folder).ToArray())
                        if (!keep.Contains(Path.GetFileName(file)))
                        {
                            File.Delete(file);
                            removed++;
                        }
            }
            catch (Exception ex) { error = "Clearing the cache failed: " + ex.Message; }
            PackageDispatch.Post(() =>
            {
                // Set before the operation ends, and on failure too: if the third deletion throws,
                // it reports 2.
                op.RemovedFiles = removed;
                if (error is null) op.Succeed();
                else op.Fail(error);
            });
        });
        return op;
    }

    /// <summary>
    /// A negative timeout counts as 0, which makes the request time out at its first poll.
    /// </summary>
    private static double Deadline(int timeoutSeconds) => GameTime.RealtimeSinceStartup + Math.Max(0, timeoutSeconds);

    /// <summary>
    /// Fetches a small remote file, main URL then fallback URL, failing at <paramref name="deadline"/> on the
    /// engine's real-time clock (polled once per frame); the signature and manifest of one switch share one deadline.
    /// </summary>
    private static void Fetch(PackageOperation op, IRemoteHosts remote, string file, string? stamp, double deadline, int timeoutSeconds, long maxBytes, Func<byte[], string?> accept)
    {
        string main, fallback;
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
        // A refused main URL ends the request at once, whereas a refused fallback is merely
        // skipped later.
        if (RemoteUrls.Check(main) is { } refused) { op.Fail(refused); return; }
        var cancel = new CancellationTokenSource();
        // Returns true while there is still something to wait for, and false once the operation is
        // done or has timed out.
        PackageDispatch.AddPoller(() =>
        {
            if (op.IsDone) return false;
            if (GameTime.RealtimeSinceStartup < deadline) return true;
            // Cancelling stops the running read and also keeps the task from starting the
            // fallback.
            cancel.Cancel();
            op.Fail($"The request for {file} timed out after {timeoutSeconds} s.");
            return false;
        });
        _ = Task.Run(async () =>
        {
            // The rate floor asks no more than what finishes the file by the caller's deadline at a steady rate.
            var (bytes, error) = await Http.GetBytesAsync(main, maxBytes, cancel.Token, finishBy: deadline).ConfigureAwait(false);
            // The fallback is tried only when the main read gave no bytes, time remains and the
            // URL differs. Content that accept rejects later is not fetched again from it.
            if (bytes is null && !cancel.IsCancellationRequested && fallback != main && RemoteUrls.Check(fallback) is null)
                (bytes, error) = await Http.GetBytesAsync(fallback, maxBytes, cancel.Token, finishBy: deadline).ConfigureAwait(false);
            PackageDispatch.Post(() => Operation.Guard(op, $"Reading {file} failed", () =>
            {
                // The timeout may have failed the operation while this result was on its way; the
                // late result is then dropped.
                if (op.IsDone) return;
                if (bytes is null) { op.Fail(error ?? "request failed"); return; }
                // A text from accept is the failure message and null means success. It runs before
                // Succeed, so what it stores is there when completion handlers run.
                if (accept(bytes) is { } rejected) op.Fail(rejected);
                else op.Succeed();
            }));
        });
    }

    /// <summary>
    /// With stamp 5, "v.txt" becomes "v.txt?t=5" and "v.txt?x=1" becomes "v.txt?x=1&amp;t=5".
    /// </summary>
    private static string WithStamp(string url, string? stamp) =>
        stamp is null ? url : url + (url.Contains('?') ? "&" : "?") + "t=" + stamp;

    /// <summary>
    /// Null means ready; a package that is unopened, still opening or failed gets the same message.
    /// </summary>
    private static string? NotReady(AssetPackage package) =>
        package.State == PackageState.Ready ? null : $"Package '{package.Name}' is not opened.";
}
