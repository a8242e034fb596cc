namespace Kiln.Packages.Building;

/// <summary>One file of an asset source folder as it goes into a package.</summary>
public sealed record SourceAsset(string Path, string FullPath, string? Address, string Kind, string BundleStem, IReadOnlyList<string> SubAssets);
