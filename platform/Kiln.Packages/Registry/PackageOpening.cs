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
        Func<Result<Opened>> work = options.Mode switch
        {
            PackageMode.EditorSimulation => () => Simulate(package.Name, options.SourceFolder!),
            PackageMode.Offline => () => Builtin(package, required: true),
            PackageMode.Host => () => Host(package),
            PackageMode.Web => () => Builtin(package, required: false),
            _ => () => Result<Opened>.Fail($"Package mode {options.Mode} is not supported."),
        };
        _ = Task.Run(() =>
        {
            Result<Opened> result;
            try { result = work(); }
            catch (Exception ex) { result = Result<Opened>.Fail($"Opening package '{package.Name}' failed: {ex.Message}"); }
            PackageDispatch.Post(() =>
            {
                if (result.Value is not { } opened)
                {
                    package.State = PackageState.Failed;
                    op.Fail(result.Error!);
                    return;
                }
                package.Activate(opened.Manifest, opened.Source);
                package.State = PackageState.Ready;
                op.Succeed();
            });
        });
    }

    /// <summary>Editor simulation: a manifest made from the source folder as it is; bundles are the folders themselves.</summary>
    private static Result<Opened> Simulate(string packageName, string root)
    {
        IReadOnlyList<SourceAsset> assets;
        try { (assets, _) = AssetSource.Scan(root); }
        catch (PackageBuildException ex) { return Result<Opened>.Fail(ex.Message); }
        var manifest = new PackageManifest { Package = packageName, Version = SimulatedVersion };
        foreach (var group in assets.GroupBy(a => a.BundleStem))
        {
            var name = group.Key + "_0000000000000000.bundle";
            manifest.Bundles.Add(new ManifestBundle { Name = name, Sha256 = new string('0', 64) });
            foreach (var a in group)
                manifest.Assets.Add(new ManifestAsset { Path = a.Path, Address = a.Address, Kind = a.Kind, Bundle = name, SubAssets = a.SubAssets.ToList() });
        }
        return Result<Opened>.Ok(new Opened(manifest, new FolderSource(root)));
    }

    private static Result<Opened> Builtin(AssetPackage package, bool required)
    {
        var (manifest, error) = package.Storage.ReadBuiltinManifest();
        if (manifest is null && (required || Directory.Exists(package.Storage.BuiltinRoot))) return Result<Opened>.Fail(error!);
        return Result<Opened>.Ok(new Opened(manifest, null));
    }

    /// <summary>Host mode: the cached active version when it verifies, else the built-in copy; neither is fine (an update follows).</summary>
    private static Result<Opened> Host(AssetPackage package)
    {
        var storage = package.Storage;
        storage.CleanTemp();
        if (storage.ReadActiveVersion() is { } active)
        {
            var (cached, error) = storage.ReadCachedManifest(active);
            if (cached is not null) return Result<Opened>.Ok(new Opened(cached, null));
            PackageDispatch.Post(() => Log.Warning($"Cached manifest of package '{package.Name}' is not usable: {error}"));
        }
        var (builtin, builtinError) = storage.ReadBuiltinManifest();
        if (builtin is null && Directory.Exists(storage.BuiltinRoot)) return Result<Opened>.Fail(builtinError!);
        return Result<Opened>.Ok(new Opened(builtin, null));
    }

    /// <summary>What an open found: the manifest to start from (none before the first update) and, in editor simulation, the source folder.</summary>
    private sealed record Opened(PackageManifest? Manifest, IEntrySource? Source);
}
