namespace Kiln.Packages;

/// <summary>Asking the remote server for the newest package version (<see cref="AssetPackage.FetchLatestVersion"/>).</summary>
public sealed class VersionQuery : PackageOperation
{
    /// <summary>The version found; empty until the query succeeded.</summary>
    public string Version { get; internal set; } = "";
}
