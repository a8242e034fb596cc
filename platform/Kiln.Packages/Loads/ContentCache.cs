using Kiln.Engine;
using Kiln.Packages.Formats;

namespace Kiln.Packages;

/// <summary>
/// The open bundles of a package and the assets decoded from them, each counted by the live loads that hold it;
/// <see cref="ReleaseUnused"/> closes and destroys what no load holds. Main thread only.
/// </summary>
internal sealed class ContentCache
{
    private readonly Dictionary<string, Counted<IEntrySource>> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<(string File, Type Kind), Counted<Asset>> _assets = new();

    private sealed class Counted<T>(T value) where T : class
    {
        public T Value { get; } = value;
        public int Holders;
    }

    public IEntrySource? OpenBundle(string bundle) => _bundles.TryGetValue(bundle, out var open) ? open.Value : null;

    public bool IsBundleOpen(string bundle) => _bundles.ContainsKey(bundle);

    /// <summary>
    /// Keeps the first opened copy of a bundle when two loads opened it at once. A later copy is left to the
    /// collector, not disposed: loads that shared its open may still be reading from it.
    /// </summary>
    public IEntrySource Register(string bundle, IEntrySource source)
    {
        if (_bundles.TryGetValue(bundle, out var existing)) return existing.Value;
        _bundles[bundle] = new Counted<IEntrySource>(source);
        return source;
    }

    /// <summary>Counts <paramref name="load"/> as a holder of the open bundle, once; nothing for a bundle that is not open.</summary>
    public void HoldBundle(PackageLoad load, string bundle)
    {
        if (!_bundles.TryGetValue(bundle, out var open) || load.HeldBundles.Contains(bundle)) return;
        open.Holders++;
        load.HeldBundles.Add(bundle);
    }

    /// <summary>The asset decoded from the file as <paramref name="kind"/>, shared by every load of it; null when it is no such asset.</summary>
    public Asset? Decode(PackageLoad load, ManifestAsset asset, byte[] bytes, Type kind)
    {
        // Bundle names are content-addressed, so a path changed by a newer version never meets its old asset.
        var key = (FileKey(asset), kind);
        if (!_assets.TryGetValue(key, out var entry) || entry.Value is { IsDestroyed: true })
            entry = SameFileAs(key.Item1, kind);
        if (entry is null)
        {
            var name = AssetKindNames.NameOf(asset.Path);
            var decoded = AssetDecoders.Decode(kind, name, AssetKindNames.DecoderExtensionOf(asset.Path), bytes);
            if (decoded is null) return null;
            _assets[key] = entry = new Counted<Asset>(decoded);
        }
        entry.Holders++;
        load.HeldAssets.Add(key);
        return entry.Value;
    }

    private static string FileKey(ManifestAsset asset) => asset.Bundle + "/" + asset.Path;

    /// <summary>An asset already decoded from the same file that also is a <paramref name="kind"/> (one texture for its sprites and itself).</summary>
    private Counted<Asset>? SameFileAs(string file, Type kind)
    {
        foreach (var ((f, _), entry) in _assets)
            if (f == file && kind.IsInstanceOfType(entry.Value) && !entry.Value.IsDestroyed)
            {
                _assets[(file, kind)] = entry;
                return entry;
            }
        return null;
    }

    /// <summary>Gives back what a disposed load held.</summary>
    public void Release(PackageLoad load)
    {
        foreach (var bundle in load.HeldBundles)
            if (_bundles.TryGetValue(bundle, out var b)) b.Holders = Math.Max(0, b.Holders - 1);
        foreach (var key in load.HeldAssets)
            if (_assets.TryGetValue(key, out var a)) a.Holders = Math.Max(0, a.Holders - 1);
        load.HeldBundles.Clear();
        load.HeldAssets.Clear();
    }

    /// <summary>Destroys assets and closes bundles that no load holds, up to <paramref name="passes"/> times while that frees more; the count freed.</summary>
    public int ReleaseUnused(int passes)
    {
        var released = 0;
        for (var pass = 0; pass < Math.Max(1, passes); pass++)
        {
            var freed = 0;
            foreach (var (key, entry) in _assets.Where(kv => kv.Value.Holders == 0).ToArray())
            {
                _assets.Remove(key);
                if (!_assets.Values.Any(v => ReferenceEquals(v.Value, entry.Value))) EngineObject.Destroy(entry.Value);
                freed++;
            }
            foreach (var (name, entry) in _bundles.Where(kv => kv.Value.Holders == 0).ToArray())
            {
                _bundles.Remove(name);
                (entry.Value as IDisposable)?.Dispose();
                freed++;
            }
            released += freed;
            if (freed == 0) break;
        }
        return released;
    }

    public void Clear()
    {
        foreach (var entry in _bundles.Values) (entry.Value as IDisposable)?.Dispose();
        _bundles.Clear();
        _assets.Clear();
    }
}
