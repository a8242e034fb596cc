using Kiln.Engine;

namespace Kiln.Packages;

/// <summary>A load of the sub-assets of one asset (the sprites of an image).</summary>
public sealed class SubAssetsLoad : PackageLoad
{
    internal SubAssetsLoad(AssetPackage package, string location, Type kind) : base(package, location) => Kind = kind;

    public IReadOnlyList<Asset> SubAssets { get; internal set; } = [];

    public T? GetSubAsset<T>(string name) where T : Asset => SubAssets.OfType<T>().FirstOrDefault(a => a.Name == name);

    private protected override void OnDisposed() => SubAssets = [];
}
