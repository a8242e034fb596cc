namespace Kiln.Packages;

/// <summary>Unloading assets and bundles that no live load refers to (<see cref="AssetPackage.ReleaseUnused"/>).</summary>
public sealed class ReleaseUnusedOperation : PackageOperation
{
    public int ReleasedAssets { get; internal set; }
}
