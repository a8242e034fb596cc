/*
 * Turns the chosen mode into a manifest and sets the package's state from the outcome. Run picks a
 * mode function, runs it on a pool thread and posts the result to the main thread, where the
 * package is activated and the operation completed. The mode functions share one contract: a
 * non-null error means failure, while a null manifest without an error still opens the package,
 * with nothing active until a version switch.
 */
using Kiln.Engine;
using Kiln.Packages.Building;
using Kiln.Packages.Formats;

namespace Kiln.Packages;

/// <summary>Opening a package in each mode. The files are read off the main thread; the result is applied on it.</summary>
internal static class PackageOpening
{
    /// <summary>
    /// Simulated manifests carry this version, so it is what a version query on an
    /// editor-simulation package answers.
    /// </summary>
    public const string SimulatedVersion = "Simulate";

    public static void Run(AssetPackage package, PackageOpenOptions options, OpenOperation op)
    {
        Func<(PackageManifest? Manifest, IEntrySource? Source, string? Error)> work = options.Mode switch
        {
            PackageMode.EditorSimulation => () => Simulate(package.Name, options.SourceFolder!),
            PackageMode.Offline => () => Builtin(package, required: true),
            PackageMode.Host => () => Host(package),
            PackageMode.Web => () => Builtin(package, required: false),
            _ => () => (null, null, $"Package mode {options.Mode} is not supported."),
        };
        _ = Task.Run(() =>
        {
            (PackageManifest?, IEntrySource?, string?) result;
            // Nothing awaits this task, so an escaping exception would be lost and leave the
            // package in Opening, where further Open calls fail.
            try { result = work(); }
            catch (Exception ex) { result = (null, null, $"Opening package '{package.Name}' failed: {ex.Message}"); }
            PackageDispatch.Post(() =>
            {
                var (manifest, source, error) = result;
                // State changes before the operation completes, so code reacting to completion
                // sees the final state. Open refuses only Ready and Opening, so a failed package
                // can be opened again.
                if (error is not null)
                {
                    package.State = PackageState.Failed;
                    op.Fail(error);
                    return;
                }
                package.Activate(manifest, source);
                package.State = PackageState.Ready;
                op.Succeed();
            });
        });
    }

    /// <summary>Editor simulation: a manifest made from the source folder as it is; bundles are the folders themselves.</summary>
    private static (PackageManifest?, IEntrySource?, string?) Simulate(string packageName, string root)
    {
        IReadOnlyList<SourceAsset> assets;
        try { (assets, _) = AssetSource.Scan(root); }
        catch (PackageBuildException ex) { return (null, null, ex.Message); }
        var manifest = new PackageManifest { Package = packageName, Version = SimulatedVersion };
        foreach (var group in assets.GroupBy(a => a.BundleStem))
        {
            // Assets with the same stem share one bundle entry, and they refer to it by this exact
            // name: stem "ui" gives "ui_0000000000000000.bundle".
            var name = group.Key + "_0000000000000000.bundle";
            manifest.Bundles.Add(new ManifestBundle { Name = name, Sha256 = new string('0', 64) });
            foreach (var a in group)
                manifest.Assets.Add(new ManifestAsset { Path = a.Path, Address = a.Address, Kind = a.Kind, Bundle = name, SubAssets = a.SubAssets.ToList() });
        }
        return (manifest, new FolderSource(root), null);
    }

    private static (PackageManifest?, IEntrySource?, string?) Builtin(AssetPackage package, bool required)
    {
        var (manifest, error) = package.Storage.ReadBuiltinManifest();
        // An absent built-in folder is acceptable when the copy is not required, but a folder
        // whose manifest cannot be read is an error in both cases.
        if (manifest is null && (required || Directory.Exists(package.Storage.BuiltinRoot))) return (null, null, error);
        return (manifest, null, null);
    }

    /// <summary>Host mode: the cached active version when it verifies, else the built-in copy; neither is fine (an update follows).</summary>
    private static (PackageManifest?, IEntrySource?, string?) Host(AssetPackage package)
    {
        var storage = package.Storage;
        storage.CleanTemp();
        if (storage.ReadActiveVersion() is { } active)
        {
            var (cached, error) = storage.ReadCachedManifest(active);
            if (cached is not null) return (cached, null, null);
            // This runs on a pool thread, so the warning is posted to the main thread. Execution
            // then falls through to the built-in copy.
            PackageDispatch.Post(() => Log.Warning($"Cached manifest of package '{package.Name}' is not usable: {error}"));
        }
        var (builtin, builtinError) = storage.ReadBuiltinManifest();
        if (builtin is null && Directory.Exists(storage.BuiltinRoot)) return (null, null, builtinError);
        return (builtin, null, null);
    }
}
