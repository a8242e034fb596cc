using System.Reflection;
using Kiln.Engine;
using Kiln.Packages;

namespace YooAssetsSystem;

/// <summary>
/// The kind check and the typed package loads for a kind known only at run time. The loads take any type, so
/// the check runs when a load starts: the asset base type itself and types outside its hierarchy are refused.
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

    // Built once per kind, only after the check passed: the package's generic loads need T to be an asset kind.
    private static readonly Lazy<Func<AssetPackage, string, SubAssetsLoad>> SubSync = Bind<Func<AssetPackage, string, SubAssetsLoad>>(nameof(AssetPackage.LoadSubAssets), 1);
    private static readonly Lazy<Func<AssetPackage, string, int, SubAssetsLoad>> SubAsync = Bind<Func<AssetPackage, string, int, SubAssetsLoad>>(nameof(AssetPackage.LoadSubAssetsAsync), 2);
    private static readonly Lazy<Func<AssetPackage, string, BundleAssetsLoad>> AllSync = Bind<Func<AssetPackage, string, BundleAssetsLoad>>(nameof(AssetPackage.LoadBundleAssets), 1);
    private static readonly Lazy<Func<AssetPackage, string, int, BundleAssetsLoad>> AllAsync = Bind<Func<AssetPackage, string, int, BundleAssetsLoad>>(nameof(AssetPackage.LoadBundleAssetsAsync), 2);

    public static SubAssetsLoad LoadSubAssets(AssetPackage package, string location) => SubSync.Value(package, location);
    public static SubAssetsLoad LoadSubAssetsAsync(AssetPackage package, string location, int priority) => SubAsync.Value(package, location, priority);
    public static BundleAssetsLoad LoadBundleAssets(AssetPackage package, string location) => AllSync.Value(package, location);
    public static BundleAssetsLoad LoadBundleAssetsAsync(AssetPackage package, string location, int priority) => AllAsync.Value(package, location, priority);

    private static Lazy<TDelegate> Bind<TDelegate>(string method, int parameters) where TDelegate : Delegate => new(() =>
    {
        var generic = typeof(AssetPackage).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Single(m => m.Name == method && m.IsGenericMethodDefinition && m.GetParameters().Length == parameters);
        return generic.MakeGenericMethod(typeof(T)).CreateDelegate<TDelegate>();
    });
}
