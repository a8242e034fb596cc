namespace Kiln.Packages;

/// <summary>Making a version's manifest the active one (<see cref="AssetPackage.SwitchToVersion"/>).</summary>
public sealed class ManifestSwitch : PackageOperation
{
    internal ManifestSwitch(string version) => Version = version;

    public string Version { get; }
}
