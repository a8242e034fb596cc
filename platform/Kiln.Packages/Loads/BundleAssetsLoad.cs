using Kiln.Engine;

namespace Kiln.Packages;

/// <summary>A load of every asset of a kind in the bundle that holds a location.</summary>
public sealed class BundleAssetsLoad : PackageLoad
{
    internal BundleAssetsLoad(AssetPackage package, string location, Type kind) : base(package, location) => Kind = kind;

    public IReadOnlyList<Asset> Assets { get; internal set; } = [];

    private protected override void OnDisposed() => Assets = [];
}
