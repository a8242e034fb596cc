namespace Kiln.Packages;

/// <summary>How a package opens: its mode and what that mode reads. Build one with the factory methods.</summary>
public sealed class PackageOpenOptions
{
    private PackageOpenOptions(PackageMode mode, string? sourceFolder, IRemoteHosts? remote)
    {
        Mode = mode;
        SourceFolder = sourceFolder;
        Remote = remote;
    }

    public PackageMode Mode { get; }

    /// <summary>Editor simulation: the package root that <see cref="EditorSimulation.Prepare"/> returned.</summary>
    public string? SourceFolder { get; }

    /// <summary>Host and web modes: where remote files come from.</summary>
    public IRemoteHosts? Remote { get; }

    public static PackageOpenOptions ForEditorSimulation(string packageRoot) =>
        new(PackageMode.EditorSimulation, packageRoot ?? throw new ArgumentNullException(nameof(packageRoot)), null);

    /// <summary>The built-in copy under <see cref="PackageSettings.BuiltinFolder"/>.</summary>
    public static PackageOpenOptions ForOffline() => new(PackageMode.Offline, null, null);

    /// <summary>Built-in copy plus the cache under <see cref="PackageSettings.CacheFolder"/>, updated from <paramref name="remote"/>.</summary>
    public static PackageOpenOptions ForHost(IRemoteHosts remote) =>
        new(PackageMode.Host, null, remote ?? throw new ArgumentNullException(nameof(remote)));

    /// <summary>Remote files fetched on demand and kept in memory only.</summary>
    public static PackageOpenOptions ForWeb(IRemoteHosts remote) =>
        new(PackageMode.Web, null, remote ?? throw new ArgumentNullException(nameof(remote)));
}
