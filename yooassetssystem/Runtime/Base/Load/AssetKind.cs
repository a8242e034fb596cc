using Kiln.Engine;

namespace YooAssetsSystem;

/// <summary>
/// The kind check. The loads take any type, so it runs when a load starts: the asset base type itself and types
/// outside its hierarchy are refused before the package is looked up.
/// </summary>
internal static class AssetKind<T>
{
    public static readonly bool IsLoadable = typeof(Asset).IsAssignableFrom(typeof(T)) && typeof(T) != typeof(Asset);

    public static void Check(string? pkgName, string? assetName)
    {
        if (!IsLoadable)
            throw new TypeLoadException("资源加载了不支持的资源类型 " + typeof(T).Name + " -- pkgName: " + pkgName + " -- assetName: " + assetName);
    }

    public static void CheckShort(string? pkgName)
    {
        if (!IsLoadable) throw new TypeLoadException("资源加载了不支持的资源类型 " + typeof(T).Name + " -- pkgName: " + pkgName);
    }
}
