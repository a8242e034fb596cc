namespace Kiln.Packages;

/// <summary>Opening a package in a mode (<see cref="AssetPackage.Open"/>).</summary>
public sealed class OpenOperation : PackageOperation;
