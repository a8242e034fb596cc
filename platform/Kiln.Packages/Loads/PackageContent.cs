using Kiln.Engine;
using Kiln.Packages.Formats;

namespace Kiln.Packages;

/// <summary>
/// What a package loads from: the active manifest, the bundles opened so far and the assets decoded from them,
/// each counted by the live loads that hold it. Main thread only; bundle files are read and verified off it.
/// </summary>
internal sealed class PackageContent(AssetPackage package)
{
    private readonly Dictionary<string, ManifestAsset> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ManifestAsset> _byAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ManifestBundle> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Counted<IEntrySource>> _open = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Path, Type Kind), Counted<object>> _assets = new();
    private readonly List<(int Priority, long Order, Action Start)> _pending = new();
    private IEntrySource? _simulated;
    private long _order;
    private bool _polling;

    private sealed class Counted<T>(T value) where T : class
    {
        public T Value { get; } = value;
        public int Holders;
    }

    public PackageManifest? Manifest { get; private set; }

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

    public ManifestAsset? Find(string? location) =>
        location is null ? null : _byPath.TryGetValue(location, out var a) ? a : _byAddress.TryGetValue(location, out a) ? a : null;

    public AssetLoad LoadAsset(string location, Type kind, bool sync, int priority)
    {
        var load = new AssetLoad(package, location, kind);
        Run(load, sync, priority, static (source, asset, _) => source.Read(asset.Path), (asset, bytes) =>
        {
            var decoded = Decode(load, asset, (byte[])bytes!, kind);
            if (decoded is null) return $"'{load.Location}' cannot be loaded as {kind.Name}.";
            load.Asset = (Asset)decoded;
            return null;
        });
        return load;
    }

    public SubAssetsLoad LoadSubAssets(string location, Type kind, bool sync, int priority)
    {
        var load = new SubAssetsLoad(package, location, kind);
        Run(load, sync, priority, static (source, asset, _) => source.Read(asset.Path), (asset, bytes) =>
        {
            // A file without sub-assets gives an empty list, not a failure.
            var container = AssetDecoders.CanDecode(typeof(IHasSubAssets), AssetKindNames.DecoderExtensionOf(asset.Path))
                ? Decode(load, asset, (byte[])bytes!, typeof(IHasSubAssets)) as IHasSubAssets : null;
            load.SubAssets = container?.SubAssets.Where(kind.IsInstanceOfType).ToArray() ?? [];
            return null;
        });
        return load;
    }

    public BundleAssetsLoad LoadBundleAssets(string location, Type kind, bool sync, int priority)
    {
        var load = new BundleAssetsLoad(package, location, kind);
        Run(load, sync, priority, (source, asset, _) =>
            Manifest!.Assets.Where(a => a.Bundle == asset.Bundle && a.Kind == kind.Name).Select(a => (a, source.Read(a.Path))).ToArray(),
            (_, read) =>
            {
                var found = new List<Asset>();
                foreach (var (entry, bytes) in ((ManifestAsset, byte[]?)[])read!)
                {
                    if (bytes is null) return $"'{entry.Path}' is missing in its bundle.";
                    if (Decode(load, entry, bytes, kind) is Asset a) found.Add(a);
                }
                load.Assets = found;
                return null;
            });
        return load;
    }

    public RawFileLoad ReadRawFile(string location, bool sync, int priority)
    {
        var load = new RawFileLoad(package, location);
        Run(load, sync, priority, static (source, asset, _) => source.Read(asset.Path), (_, bytes) =>
        {
            load.Bytes = (byte[])bytes!;
            return null;
        });
        return load;
    }

    public SceneLoad OpenScene(string location, SceneLoadMode mode, bool sync, bool suspend, int priority)
    {
        var load = new SceneLoad(package, location, mode, suspend);
        Run(load, sync, priority, static (source, asset, _) => source.Read(asset.Path), (asset, bytes) =>
        {
            if (asset.Kind != AssetKindNames.Scene) return $"'{location}' is not a scene.";
            load.PendingFile = (byte[])bytes!;
            load.ScenePath = asset.Path;
            if (load.Suspended) return "";
            return BuildSceneCore(load);
        });
        return load;
    }

    /// <summary>Builds a suspended scene (its load finishes with it).</summary>
    public void BuildScene(SceneLoad load) => load.Complete(BuildSceneCore(load));

    private static string? BuildSceneCore(SceneLoad load)
    {
        try
        {
            load.Scene = SceneFileLoader.Load(load.PendingFile, load.ScenePath, load.Mode);
            load.PendingFile = null;
            return null;
        }
        catch (Exception ex) when (ex is SceneFileException or ArgumentException or InvalidOperationException)
        {
            return $"Scene '{load.Location}' could not be opened: {ex.Message}";
        }
    }

    /// <summary>
    /// The shared path of every load: resolve the location, get its bundle (opened, read from disk, or downloaded),
    /// read what the load needs (off the main thread for asynchronous loads), then finish on the main thread.
    /// <paramref name="finish"/> returns null for success, an error text, or "" to leave the load open (a suspended scene).
    /// </summary>
    private void Run(PackageLoad load, bool sync, int priority,
        Func<IEntrySource, ManifestAsset, PackageLoad, object?> read, Func<ManifestAsset, object?, string?> finish)
    {
        if (Resolve(load) is not { } asset) return;
        if (sync)
        {
            var (source, error) = AcquireSync(asset);
            if (source is null) { load.Complete(error); return; }
            Hold(load, asset.Bundle);
            Finish(load, asset, SafeRead(read, source, asset, load), finish);
            return;
        }
        _pending.Add((priority, _order++, () => StartAsync(load, asset, read, finish)));
        if (!_polling)
        {
            _polling = true;
            PackageDispatch.AddPoller(StartPending);
        }
    }

    private static (object? Value, string? Error) SafeRead(Func<IEntrySource, ManifestAsset, PackageLoad, object?> read, IEntrySource source, ManifestAsset asset, PackageLoad load)
    {
        try
        {
            var value = read(source, asset, load);
            return value is null ? (null, $"'{asset.Path}' is missing in its bundle.") : (value, null);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ObjectDisposedException) { return (null, $"Reading '{asset.Path}' failed: {ex.Message}"); }
    }

    private static void Finish(PackageLoad load, ManifestAsset asset, (object? Value, string? Error) read, Func<ManifestAsset, object?, string?> finish)
    {
        if (load.IsDisposed) return;
        if (read.Error is not null) { load.Complete(read.Error); return; }
        string? error;
        try { error = finish(asset, read.Value); }
        catch (Exception ex) { error = $"Loading '{load.Location}' failed: {ex.Message}"; }
        if (error != "") load.Complete(error);
    }

    /// <summary>Starts the loads queued this frame, higher priority first.</summary>
    private bool StartPending()
    {
        var batch = _pending.OrderByDescending(p => p.Priority).ThenBy(p => p.Order).ToArray();
        _pending.Clear();
        foreach (var p in batch) p.Start();
        _polling = _pending.Count > 0;
        return _polling;
    }

    private void StartAsync(PackageLoad load, ManifestAsset asset, Func<IEntrySource, ManifestAsset, PackageLoad, object?> read, Func<ManifestAsset, object?, string?> finish)
    {
        if (load.IsDisposed) return;
        IEntrySource? ready = _simulated ?? (_open.TryGetValue(asset.Bundle, out var open) ? open.Value : null);
        if (!_bundles.TryGetValue(asset.Bundle, out var bundle) && ready is null)
        {
            load.Complete($"'{load.Location}' is no longer in the active manifest of package '{package.Name}'.");
            return;
        }
        var plan = ready is null ? BundleAccess.Plan(package, bundle!) : default;
        // An open bundle is held before the worker reads it, so releasing unused bundles meanwhile cannot close it.
        if (ready is not null) Hold(load, asset.Bundle);
        _ = Task.Run(async () =>
        {
            var source = ready;
            string? error = null;
            (object? Value, string? Error) result;
            try
            {
                if (source is null) (source, error) = await BundleAccess.OpenAsync(package, bundle!, plan, load).ConfigureAwait(false);
                result = source is null ? (null, error) : SafeRead(read, source, asset, load);
            }
            catch (Exception ex)
            {
                // Whatever went wrong, the load must still end.
                (source, error) = (null, $"Loading '{load.Location}' failed: {ex.Message}");
                result = (null, error);
            }
            PackageDispatch.Post(() =>
            {
                if (source is null) { load.Complete(error); return; }
                if (load.IsDisposed) return;
                if (!ReferenceEquals(source, _simulated)) source = Register(asset.Bundle, source);
                if (!load.Held.Contains(asset.Bundle)) Hold(load, asset.Bundle);
                Finish(load, asset, result, finish);
            });
        });
    }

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

    private Result<IEntrySource> AcquireSync(ManifestAsset asset)
    {
        if (_simulated is not null) return Result<IEntrySource>.Ok(_simulated);
        if (_open.TryGetValue(asset.Bundle, out var open)) return Result<IEntrySource>.Ok(open.Value);
        var opened = BundleAccess.OpenLocal(package, _bundles[asset.Bundle]);
        return opened.Value is { } source ? Result<IEntrySource>.Ok(Register(asset.Bundle, source)) : opened;
    }

    /// <summary>
    /// Keeps the first opened copy of a bundle when two loads opened it at once. A later copy is left to the
    /// collector, not disposed: loads that shared its open may still be reading from it.
    /// </summary>
    private IEntrySource Register(string bundle, IEntrySource source)
    {
        if (_open.TryGetValue(bundle, out var existing)) return existing.Value;
        _open[bundle] = new Counted<IEntrySource>(source);
        return source;
    }

    private void Hold(PackageLoad load, string bundle)
    {
        if (_simulated is not null || !_open.TryGetValue(bundle, out var open)) return;
        open.Holders++;
        load.Held.Add(bundle);
    }

    private object? Decode(PackageLoad load, ManifestAsset asset, byte[] bytes, Type kind)
    {
        // Bundle names are content-addressed, so a path changed by a newer version never meets its old asset.
        var key = (FileKey(asset), kind);
        if (!_assets.TryGetValue(key, out var entry) || entry.Value is EngineObject { IsDestroyed: true })
            entry = SameFileAs(FileKey(asset), kind);
        if (entry is null)
        {
            var name = AssetKindNames.NameOf(asset.Path);
            var decoded = AssetDecoders.Decode(kind, name, AssetKindNames.DecoderExtensionOf(asset.Path), bytes);
            if (decoded is null) return null;
            _assets[key] = entry = new Counted<object>(decoded);
        }
        entry.Holders++;
        load.Held.Add(key);
        return entry.Value;
    }

    /// <summary>An asset already decoded from the same file that also is a <paramref name="kind"/> (one texture for its sprites and itself).</summary>
    private static string FileKey(ManifestAsset asset) => asset.Bundle + "/" + asset.Path;

    private Counted<object>? SameFileAs(string path, Type kind)
    {
        foreach (var ((p, k), entry) in _assets)
            if (p == path && kind.IsInstanceOfType(entry.Value) && entry.Value is not EngineObject { IsDestroyed: true })
            {
                _assets[(path, kind)] = entry;
                return entry;
            }
        return null;
    }

    /// <summary>Gives back what a disposed load held.</summary>
    public void Release(PackageLoad load)
    {
        foreach (var held in load.Held)
        {
            if (held is string bundle && _open.TryGetValue(bundle, out var b)) b.Holders = Math.Max(0, b.Holders - 1);
            else if (held is ValueTuple<string, Type> key && _assets.TryGetValue(key, out var a)) a.Holders = Math.Max(0, a.Holders - 1);
        }
        load.Held.Clear();
    }

    public ReleaseUnusedOperation ReleaseUnused(int passes)
    {
        var op = new ReleaseUnusedOperation();
        var released = 0;
        for (var pass = 0; pass < Math.Max(1, passes); pass++)
        {
            var freed = 0;
            foreach (var (key, entry) in _assets.Where(kv => kv.Value.Holders == 0).ToArray())
            {
                _assets.Remove(key);
                if (entry.Value is Asset asset && !_assets.Values.Any(v => ReferenceEquals(v.Value, asset))) EngineObject.Destroy(asset);
                freed++;
            }
            foreach (var (name, entry) in _open.Where(kv => kv.Value.Holders == 0).ToArray())
            {
                _open.Remove(name);
                (entry.Value as IDisposable)?.Dispose();
                freed++;
            }
            released += freed;
            if (freed == 0) break;
        }
        op.ReleasedAssets = released;
        return Operation.Succeeded(op);
    }

    public bool IsBundleOpen(string bundle) => _open.ContainsKey(bundle);

    public void Shutdown()
    {
        foreach (var entry in _open.Values) (entry.Value as IDisposable)?.Dispose();
        _open.Clear();
        _assets.Clear();
        _pending.Clear();
        _polling = false;
        SetManifest(null, null);
    }
}
