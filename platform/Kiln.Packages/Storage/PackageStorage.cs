using System.Text;
using Kiln.Engine;
using Kiln.Packages.Formats;

namespace Kiln.Packages;

/// <summary>
/// The package's folders: the built-in copy (read only) and the cache ("manifests/", "bundles/", "tmp/",
/// "active.version"). Every write goes to "tmp/" first and is then renamed into place, so a crash never
/// leaves a half-written file under its real name.
/// </summary>
internal sealed class PackageStorage(string package)
{
    public string BuiltinRoot => Path.Combine(PackageRegistry.Settings.BuiltinFolder, package);
    public string CacheRoot => Path.Combine(PackageRegistry.Settings.CacheFolder, package);
    public string CacheBundles => Path.Combine(CacheRoot, "bundles");
    public string CacheManifests => Path.Combine(CacheRoot, "manifests");
    public string CacheTemp => Path.Combine(CacheRoot, "tmp");
    private string ActiveVersionFile => Path.Combine(CacheRoot, "active.version");
    private string HighestSequenceFile => Path.Combine(CacheRoot, "highest.sequence");

    /// <summary>Removes leftovers of interrupted downloads.</summary>
    public void CleanTemp()
    {
        if (Directory.Exists(CacheTemp)) Directory.Delete(CacheTemp, recursive: true);
    }

    public string NewTempFile()
    {
        Directory.CreateDirectory(CacheTemp);
        return Path.Combine(CacheTemp, Guid.NewGuid().ToString("N") + ".part");
    }

    /// <summary>The built-in manifest, verified; null with a reason when there is none or it does not verify.</summary>
    public (PackageManifest? Manifest, string? Error) ReadBuiltinManifest()
    {
        var versionPath = Path.Combine(BuiltinRoot, PackagePaths.VersionFile(package));
        if (!File.Exists(versionPath)) return (null, $"Package '{package}' has no built-in copy at {BuiltinRoot}.");
        var version = File.ReadAllText(versionPath).Trim();
        if (!PackagePaths.IsValidVersion(version)) return (null, $"The built-in version '{version}' of package '{package}' is invalid.");
        return ReadManifestFrom(BuiltinRoot, version);
    }

    public (PackageManifest? Manifest, string? Error) ReadCachedManifest(string version) => ReadManifestFrom(CacheManifests, version);

    public bool HasCachedManifest(string version) => File.Exists(Path.Combine(CacheManifests, PackagePaths.ManifestFile(package, version)));

    private (PackageManifest?, string?) ReadManifestFrom(string folder, string version)
    {
        var manifestPath = Path.Combine(folder, PackagePaths.ManifestFile(package, version));
        var signaturePath = Path.Combine(folder, PackagePaths.SignatureFile(package, version));
        if (!File.Exists(manifestPath) || !File.Exists(signaturePath)) return (null, $"Manifest {version} of package '{package}' is missing in {folder}.");
        return ManifestCheck.Verify(package, version, File.ReadAllBytes(manifestPath), File.ReadAllText(signaturePath));
    }

    /// <summary>Keeps a verified manifest and its signature in the cache.</summary>
    public void PersistManifest(string version, byte[] manifestBytes, string signature)
    {
        Directory.CreateDirectory(CacheManifests);
        WriteAtomic(Path.Combine(CacheManifests, PackagePaths.ManifestFile(package, version)), manifestBytes);
        WriteAtomic(Path.Combine(CacheManifests, PackagePaths.SignatureFile(package, version)), Encoding.ASCII.GetBytes(signature));
    }

    public string? ReadActiveVersion()
    {
        if (!File.Exists(ActiveVersionFile)) return null;
        var v = File.ReadAllText(ActiveVersionFile).Trim();
        return PackagePaths.IsValidVersion(v) ? v : null;
    }

    public void WriteActiveVersion(string version)
    {
        Directory.CreateDirectory(CacheRoot);
        WriteAtomic(ActiveVersionFile, Encoding.ASCII.GetBytes(version));
    }

    /// <summary>The highest release sequence ever activated here; 0 when none was recorded.</summary>
    public long ReadHighestSequence()
    {
        if (!File.Exists(HighestSequenceFile)) return 0;
        return long.TryParse(File.ReadAllText(HighestSequenceFile).Trim(), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var sequence) ? sequence : 0;
    }

    public void WriteHighestSequence(long sequence)
    {
        Directory.CreateDirectory(CacheRoot);
        WriteAtomic(HighestSequenceFile, Encoding.ASCII.GetBytes(sequence.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    public string CachedBundlePath(string bundle) => Path.Combine(CacheBundles, bundle);
    public string BuiltinBundlePath(string bundle) => Path.Combine(BuiltinRoot, bundle);

    /// <summary>Where a bundle can be read without a download; the size must match (the hash is checked when opened).</summary>
    public string? LocalBundlePath(ManifestBundle bundle, bool useCache)
    {
        if (useCache && HasSize(CachedBundlePath(bundle.Name), bundle.Size)) return CachedBundlePath(bundle.Name);
        return HasSize(BuiltinBundlePath(bundle.Name), bundle.Size) ? BuiltinBundlePath(bundle.Name) : null;
    }

    private static bool HasSize(string path, long size)
    {
        var info = new FileInfo(path);
        return info.Exists && info.Length == size;
    }

    /// <summary>Moves a verified temporary file to its place in the cache's bundle folder.</summary>
    public void CommitBundle(string tempFile, string bundle)
    {
        Directory.CreateDirectory(CacheBundles);
        File.Move(tempFile, CachedBundlePath(bundle), overwrite: true);
    }

    private void WriteAtomic(string path, byte[] bytes)
    {
        var temp = NewTempFile();
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}

/// <summary>Signature and content checks of a manifest before anything uses it.</summary>
internal static class ManifestCheck
{
    public static (PackageManifest? Manifest, string? Error) Verify(string package, string version, byte[] manifestBytes, string signature)
    {
        var key = PackageRegistry.Settings.ManifestPublicKeyPem;
        if (string.IsNullOrWhiteSpace(key)) return (null, "No manifest public key is configured; the manifest cannot be verified.");
        if (!ManifestSignature.Verify(manifestBytes, signature, key))
            return (null, $"The signature of manifest {version} of package '{package}' does not verify.");
        PackageManifest manifest;
        try { manifest = PackageManifest.Parse(manifestBytes); }
        catch (InvalidDataException ex) { return (null, $"Manifest {version} of package '{package}' is invalid: {LogText.FromPeer(ex.Message)}"); }
        if (manifest.Package != package || manifest.Version != version)
            return (null, $"The manifest names package '{LogText.FromPeer(manifest.Package, 80)}' version '{LogText.FromPeer(manifest.Version, 80)}', expected '{package}' version '{version}'.");
        return (manifest, null);
    }
}
