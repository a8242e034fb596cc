using System.Collections.Concurrent;
using ComponentSystem;
using Kiln.Engine;
using Kiln.Packages;

namespace YooAssetsSystem;

/// <summary>
/// Counts loads per (handle kind, package name as passed, location) and owns the first handle of each key: it
/// disposes it when the count falls to zero or when a forced release removes it. It does not short-cut loads.
/// </summary>
public class AssetsHandleCache_Com : ComponentWithId
{
    private readonly ConcurrentDictionary<CacheKey, HandleRecord> _cache = new();

    public readonly record struct HandleRecord(PackageLoad Handle, int RefCount);

    private readonly record struct CacheKey(Type HandleType, string? PkgName, string? AssetPath)
    {
        public override string ToString() => $"({HandleType.Name}, {PkgName}, {AssetPath})";
    }

    /// <summary>A later handle of a stored key only raises the count; it is neither stored nor disposed.</summary>
    public void AddHandle(PackageLoad handle, string? pkgName, string? assetPath)
    {
        ArgumentNullException.ThrowIfNull(handle);
        _cache.AddOrUpdate(new CacheKey(handle.GetType(), pkgName, assetPath),
            static (_, h) => new HandleRecord(h, 1),
            static (_, stored, _) => stored with { RefCount = stored.RefCount + 1 },
            handle);
    }

    public PackageLoad? GetHandle(Type handleType, string? pkgName, string? assetPath)
    {
        var key = new CacheKey(handleType, pkgName, assetPath);
        if (_cache.TryGetValue(key, out var record)) return record.Handle;
        Log.Error(string.Format("资源句柄缓存器 找不到对应的内容: {0}", key));
        return null;
    }

    public bool ReleaseHandle(Type handleType, string? pkgName, string? assetPath)
    {
        var key = new CacheKey(handleType, pkgName, assetPath);
        if (!_cache.TryGetValue(key, out var record)) return false;
        var count = record.RefCount - 1;
        if (count > 0)
        {
            _cache[key] = record with { RefCount = count };
            return true;
        }
        record.Handle.Dispose();
        _cache.TryRemove(key, out _);
        return true;
    }

    /// <summary>Removes and disposes every entry of the location and package, whatever its kind and count.</summary>
    public void ReleaseAll(string? assetPath, string? pkgName)
    {
        var keys = _cache.Keys.Where(k => string.Equals(k.PkgName, pkgName, StringComparison.Ordinal)
                                          && string.Equals(k.AssetPath, assetPath, StringComparison.Ordinal)).ToList();
        foreach (var key in keys)
            if (_cache.TryRemove(key, out var removed)) removed.Handle.Dispose();
    }

    /// <summary>The stored count of a key, 0 when absent.</summary>
    public int RefCountOf(Type handleType, string? pkgName, string? assetPath) =>
        _cache.TryGetValue(new CacheKey(handleType, pkgName, assetPath), out var record) ? record.RefCount : 0;

    public int Count => _cache.Count;
}
