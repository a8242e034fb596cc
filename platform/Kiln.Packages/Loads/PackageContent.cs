/*
 * Turns a location into loaded content for one package. Each public load method creates its handle
 * and passes Run two callbacks: a read, which an asynchronous load runs on a worker thread, and a
 * finish, which runs on the main thread and fills the handle. Synchronous loads go through both
 * before the method returns; asynchronous ones wait in a queue that StartPending empties, then
 * come back through PackageDispatch.Post. SetManifest must have supplied a manifest before a load
 * can resolve. The lookups, queue and cache have no locks, so only main-thread code touches them.
 */
using Kiln.Engine;
using Kiln.Packages.Formats;

namespace Kiln.Packages;

/// <summary>
/// What a package loads from and how: the active manifest, and the one pipeline every load goes through (resolve,
/// get the bundle, read, finish). What is open and decoded is kept in the package's <see cref="ContentCache"/>.
/// Main thread only; bundle files are read and verified off it.
/// </summary>
internal sealed class PackageContent(AssetPackage package)
{
    private readonly Dictionary<string, ManifestAsset> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ManifestAsset> _byAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ManifestBundle> _bundles = new(StringComparer.Ordinal);
    /// <summary>
    /// Asynchronous loads waiting for StartPending; Order is the tie-breaker between equal
    /// priorities.
    /// </summary>
    private readonly List<(int Priority, long Order, Action Start)> _pending = new();
    /// <summary>
    /// When set, this one source serves every bundle, and no bundle file is opened.
    /// </summary>
    private IEntrySource? _simulated;
    private long _order;
    /// <summary>
    /// True while StartPending is registered as a poller, so that Run does not register it a second
    /// time.
    /// </summary>
    private bool _polling;

    public ContentCache Cache { get; } = new();

    /// <summary>
    /// Changed only through SetManifest, which keeps the three lookups in step with it.
    /// </summary>
    public PackageManifest? Manifest { get; private set; }

    /// <summary>
    /// Replaces the manifest and rebuilds the lookups from empty, so no entry of the previous one
    /// can still be found. Null leaves them empty. If a path, address or bundle name occurs twice,
    /// the later entry wins.
    /// </summary>
    public void SetManifest(PackageManifest? manifest, IEntrySource? simulated)
    {
        Manifest = manifest;
        _simulated = simulated;
        _byPath.Clear();
        _byAddress.Clear();
        _bundles.Clear();
        if (manifest is null) return;
        foreach (var b in manifest.Bundles) _bundles[b.Name] = b;
        foreach (var a in manifest.Assets)
        {
            _byPath[a.Path] = a;
            if (a.Address is not null) _byAddress[a.Address] = a;
        }
    }

    /// <summary>
    /// Tries the location as a path first, then as an address, so a path hides an equal address of
    /// another asset. Both comparisons are case-sensitive.
    /// </summary>
    public ManifestAsset? Find(string? location) =>
        location is null ? null : _byPath.TryGetValue(location, out var a) ? a : _byAddress.TryGetValue(location, out a) ? a : null;

    /// <summary>
    /// Reads by the manifest path even if the load was asked for by address. A null result becomes
    /// a failed load in SafeRead.
    /// </summary>
    private static byte[]? ReadFile(IEntrySource source, ManifestAsset asset) => source.Read(asset.Path);

    public AssetLoad LoadAsset(string location, Type kind, bool sync, int priority)
    {
        var load = new AssetLoad(package, location, kind);
        Run(load, sync, priority, ReadFile, (asset, bytes) =>
        {
            if (Cache.Decode(load, asset, bytes, kind) is not { } decoded) return LoadOutcome.Failed($"'{load.Location}' cannot be loaded as {kind.Name}.");
            load.Asset = decoded;
            return LoadOutcome.Done;
        });
        return load;
    }

    public SubAssetsLoad LoadSubAssets(string location, Type kind, bool sync, int priority)
    {
        var load = new SubAssetsLoad(package, location, kind);
        Run(load, sync, priority, ReadFile, (asset, bytes) =>
        {
            // A file without sub-assets gives an empty list, not a failure.
            var container = AssetDecoders.CanDecode(typeof(IHasSubAssets), AssetKindNames.DecoderExtensionOf(asset.Path))
                ? Cache.Decode(load, asset, bytes, typeof(IHasSubAssets)) as IHasSubAssets : null;
            // Keeps instances of the kind and of types derived from it. A decode that yields no
            // container also ends as an empty list.
            load.SubAssets = container?.SubAssets.Where(kind.IsInstanceOfType).ToArray() ?? [];
            return LoadOutcome.Done;
        });
        return load;
    }

    public BundleAssetsLoad LoadBundleAssets(string location, Type kind, bool sync, int priority)
    {
        var load = new BundleAssetsLoad(package, location, kind);
        // Captured now because the read may run later on a worker, when another manifest could be
        // active. It is not null there: without a manifest, Resolve ends the load before the read
        // is used.
        var manifest = Manifest;
        // The kind is compared by exact name, so entries of a derived kind are not picked up when
        // the base kind is asked for.
        Run(load, sync, priority,
            (source, asset) => manifest!.Assets.Where(a => a.Bundle == asset.Bundle && a.Kind == kind.Name).Select(a => new EntryBytes(a, source.Read(a.Path))).ToArray(),
            (_, entries) =>
            {
                var found = new List<Asset>();
                foreach (var (entry, bytes) in entries)
                {
                    // One missing file fails the whole load, whereas a file that does not decode
                    // as the kind is only left out of the list.
                    if (bytes is null) return LoadOutcome.Failed($"'{entry.Path}' is missing in its bundle.");
                    if (Cache.Decode(load, entry, bytes, kind) is { } a) found.Add(a);
                }
                load.Assets = found;
                return LoadOutcome.Done;
            });
        return load;
    }

    /// <summary>One file of a bundle as read for a load of all of the bundle's assets of a kind.</summary>
    private sealed record EntryBytes(ManifestAsset Asset, byte[]? Bytes);

    public RawFileLoad ReadRawFile(string location, bool sync, int priority)
    {
        var load = new RawFileLoad(package, location);
        Run(load, sync, priority, ReadFile, (_, bytes) =>
        {
            load.Bytes = bytes;
            return LoadOutcome.Done;
        });
        return load;
    }

    public SceneLoad OpenScene(string location, SceneLoadMode mode, bool sync, bool suspend, int priority)
    {
        var load = new SceneLoad(package, location, mode, suspend);
        Run(load, sync, priority, ReadFile, (asset, bytes) =>
        {
            // The kind is known from the manifest but checked here, so a wrong location fails only
            // after its file has been read.
            if (asset.Kind != AssetKindNames.Scene) return LoadOutcome.Failed($"'{location}' is not a scene.");
            load.PendingFile = bytes;
            load.ScenePath = asset.Path;
            // Asks the handle, not the suspend argument: Activate may have lifted the suspension
            // while the file was being read, and then the scene is built here.
            return load.Suspended ? LoadOutcome.StillOpen : BuildSceneCore(load);
        });
        return load;
    }

    /// <summary>Builds a suspended scene (its load finishes with it).</summary>
    public void BuildScene(SceneLoad load) => load.Complete(BuildSceneCore(load).Error);

    /// <summary>
    /// Shared by the normal finish and by a later Activate. The listed exceptions become a failed
    /// outcome; during a load, Finish turns any other into a failure as well.
    /// </summary>
    private static LoadOutcome BuildSceneCore(SceneLoad load)
    {
        try
        {
            load.Scene = SceneFileLoader.Load(load.PendingFile, load.ScenePath, load.Mode);
            load.PendingFile = null;
            return LoadOutcome.Done;
        }
        catch (Exception ex) when (ex is SceneFileException or ArgumentException or InvalidOperationException)
        {
            return LoadOutcome.Failed($"Scene '{load.Location}' could not be opened: {ex.Message}");
        }
    }

    /// <summary>
    /// The shared path of every load: resolve the location, get its bundle (opened, read from disk, or downloaded),
    /// read what the load needs (off the main thread for asynchronous loads), then finish on the main thread.
    /// </summary>
    private void Run<TRead>(PackageLoad load, bool sync, int priority,
        Func<IEntrySource, ManifestAsset, TRead?> read, Func<ManifestAsset, TRead, LoadOutcome> finish) where TRead : class
    {
        // Resolve has already ended the load with its error, so the caller gets back a handle that
        // is done.
        if (Resolve(load) is not { } asset) return;
        if (sync)
        {
            var acquired = AcquireSync(asset);
            if (acquired.Value is not { } source) { load.Complete(acquired.Error); return; }
            Cache.HoldBundle(load, asset.Bundle);
            Finish(load, asset, SafeRead(read, source, asset), finish);
            return;
        }
        // Queued rather than started, so that loads requested before the next poll can be ordered
        // by priority.
        _pending.Add((priority, _order++, () => StartAsync(load, asset, read, finish)));
        if (!_polling)
        {
            _polling = true;
            PackageDispatch.AddPoller(StartPending);
        }
    }

    /// <summary>
    /// Turns a null read and the expected file errors into a failed Result; other exceptions pass
    /// to the caller.
    /// </summary>
    private static Result<TRead> SafeRead<TRead>(Func<IEntrySource, ManifestAsset, TRead?> read, IEntrySource source, ManifestAsset asset) where TRead : class
    {
        try
        {
            return read(source, asset) is { } value ? Result<TRead>.Ok(value) : Result<TRead>.Fail($"'{asset.Path}' is missing in its bundle.");
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ObjectDisposedException)
        {
            return Result<TRead>.Fail($"Reading '{asset.Path}' failed: {ex.Message}");
        }
    }

    /// <summary>
    /// Last step of both paths, on the main thread. Whatever the callback throws ends the load as
    /// failed, and an open outcome leaves it processing until BuildScene completes it.
    /// </summary>
    private static void Finish<TRead>(PackageLoad load, ManifestAsset asset, Result<TRead> read, Func<ManifestAsset, TRead, LoadOutcome> finish) where TRead : class
    {
        if (load.IsDisposed) return;
        if (read.Value is not { } value) { load.Complete(read.Error); return; }
        LoadOutcome outcome;
        try { outcome = finish(asset, value); }
        catch (Exception ex) { outcome = LoadOutcome.Failed($"Loading '{load.Location}' failed: {ex.Message}"); }
        if (!outcome.IsOpen) load.Complete(outcome.Error);
    }

    /// <summary>Starts the loads queued this frame, higher priority first.</summary>
    private bool StartPending()
    {
        // Copied and cleared before anything starts, so a load queued meanwhile joins the next
        // batch and does not disturb this loop. Priorities 0, 5, 0 with orders 7, 8, 9 start as 8,
        // 7, 9.
        var batch = _pending.OrderByDescending(p => p.Priority).ThenBy(p => p.Order).ToArray();
        _pending.Clear();
        foreach (var p in batch) p.Start();
        _polling = _pending.Count > 0;
        return _polling;
    }

    private void StartAsync<TRead>(PackageLoad load, ManifestAsset asset, Func<IEntrySource, ManifestAsset, TRead?> read, Func<ManifestAsset, TRead, LoadOutcome> finish)
        where TRead : class
    {
        // Disposed while still queued: Dispose has already failed it and released its holds.
        if (load.IsDisposed) return;
        var ready = _simulated ?? Cache.OpenBundle(asset.Bundle);
        // The manifest may have changed since the load was queued. The bundle entry is needed only
        // when no source is ready, so past this check it is non-null wherever it is used.
        if (!_bundles.TryGetValue(asset.Bundle, out var bundle) && ready is null)
        {
            load.Complete($"'{load.Location}' is no longer in the active manifest of package '{package.Name}'.");
            return;
        }
        // Planned here on the main thread, before the worker starts; a ready source needs no plan.
        var plan = ready is null ? BundleAccess.Plan(package, bundle!) : default;
        // An open bundle is held before the worker reads it, so releasing unused bundles meanwhile cannot close it.
        if (ready is not null) Cache.HoldBundle(load, asset.Bundle);
        _ = Task.Run(async () =>
        {
            Result<IEntrySource> opened;
            Result<TRead> result;
            try
            {
                opened = ready is not null ? Result<IEntrySource>.Ok(ready) : await BundleAccess.OpenAsync(package, bundle!, plan, load).ConfigureAwait(false);
                result = opened.Value is { } source ? SafeRead(read, source, asset) : Result<TRead>.Fail(opened.Error!);
            }
            catch (Exception ex)
            {
                // Whatever went wrong, the load must still end.
                opened = Result<IEntrySource>.Fail($"Loading '{load.Location}' failed: {ex.Message}");
                result = Result<TRead>.Fail(opened.Error!);
            }
            // Back to the main thread, because the cache and the handle may be changed only there.
            PackageDispatch.Post(() =>
            {
                if (opened.Value is not { } source) { load.Complete(opened.Error); return; }
                // A hold taken after Dispose would stay, since a second Dispose does nothing.
                if (load.IsDisposed) return;
                // The simulated source is not a bundle of the cache. A bundle that was already
                // open passes through Register and HoldBundle again here, so both must bear
                // repetition.
                if (!ReferenceEquals(source, _simulated)) Cache.Register(asset.Bundle, source);
                Cache.HoldBundle(load, asset.Bundle);
                Finish(load, asset, result, finish);
            });
        });
    }

    /// <summary>
    /// Returns null exactly when it has failed the load. The checks run from package state to
    /// manifest to location, so the error names the first obstacle.
    /// </summary>
    private ManifestAsset? Resolve(PackageLoad load)
    {
        string? error = null;
        ManifestAsset? asset = null;
        if (package.State != PackageState.Ready) error = $"Package '{package.Name}' is not opened.";
        else if (Manifest is null) error = $"Package '{package.Name}' has no active manifest.";
        else if ((asset = Find(load.Location)) is null) error = $"'{load.Location}' is not in package '{package.Name}'.";
        if (error is not null) load.Complete(error);
        return asset;
    }

    /// <summary>
    /// Tries the cheapest source first: simulated, already open, then opened locally. The load uses
    /// the source that Register returns, not necessarily the one just opened.
    /// </summary>
    private Result<IEntrySource> AcquireSync(ManifestAsset asset)
    {
        if (_simulated is not null) return Result<IEntrySource>.Ok(_simulated);
        if (Cache.OpenBundle(asset.Bundle) is { } open) return Result<IEntrySource>.Ok(open);
        var opened = BundleAccess.OpenLocal(package, _bundles[asset.Bundle]);
        return opened.Value is { } source ? Result<IEntrySource>.Ok(Cache.Register(asset.Bundle, source)) : opened;
    }

    /// <summary>Gives back what a disposed load held.</summary>
    public void Release(PackageLoad load) => Cache.Release(load);

    /// <summary>
    /// The work is finished on return; only the operation's completion handlers wait for the update
    /// phase.
    /// </summary>
    public ReleaseUnusedOperation ReleaseUnused(int passes)
    {
        var op = new ReleaseUnusedOperation { ReleasedAssets = Cache.ReleaseUnused(passes) };
        return Operation.Succeeded(op);
    }

    public void Shutdown()
    {
        Cache.Clear();
        _pending.Clear();
        // Lets the next asynchronous load register StartPending again.
        _polling = false;
        SetManifest(null, null);
    }
}
