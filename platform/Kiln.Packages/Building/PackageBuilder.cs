using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Kiln.Engine;
using Kiln.Packages.Formats;

namespace Kiln.Packages.Building;

/// <summary>
/// Builds a package from an asset source folder: one zip bundle per folder with a content-addressed name, a
/// signed manifest, and the version file, written to "remote/" (serve it as is) and "builtin/{package}/" (the
/// app's built-in copy). A bundle whose content did not change keeps its name, so clients do not download it again.
/// </summary>
public static class PackageBuilder
{
    public const string DevKeyFile = "package-signing.key.pem";
    public const string PublicKeyFile = "manifest-public-key.pem";
    public const string DevelopmentKeyWarning =
        "Warning: this build is signed with a development key; it must not ship (sign releases with --signing-key or KILN_PACKAGE_SIGNING_KEY).";
    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static PackageBuildResult Build(PackageBuildOptions options)
    {
        var say = options.Progress ?? (_ => { });
        if (!PackagePaths.IsValidPackageName(options.PackageName)) throw new PackageBuildException($"'{options.PackageName}' is not a valid package name.");
        if (!PackagePaths.IsValidVersion(options.Version))
            throw new PackageBuildException($"'{options.Version}' is not a valid version (letters, digits, '.', '_' and '-', at most 64).");
        if (string.IsNullOrWhiteSpace(options.OutputFolder)) throw new PackageBuildException("No output folder given.");
        if (options.Sequence is < 0 or > PackageManifest.MaxSequence)
            throw new PackageBuildException($"The release sequence {options.Sequence} is out of range (0 to {PackageManifest.MaxSequence}).");
        var remotePath = options.RemotePath?.Trim('/');
        if (remotePath is not null && !PackagePaths.IsValidAssetPath(remotePath))
            throw new PackageBuildException($"'{options.RemotePath}' is not a relative remote path ('/' separators, no empty, '.' or '..' segment).");
        var output = Path.GetFullPath(options.OutputFolder);
        // Decided before anything is written: a folder whose releases reached the maximum takes no further build.
        var sequence = options.Sequence ?? NextSequence(output, options.PackageName);
        var development = options.PrivateKeyPem is null;
        var privateKey = options.PrivateKeyPem ?? LoadOrCreateDevKey(options.KeyFolder, say);
        string publicKey;
        try { publicKey = ManifestSignature.PublicKeyOf(privateKey); }
        catch (CryptographicException ex) { throw new PackageBuildException("The signing key is not an ECDSA P-256 private key: " + ex.Message); }

        say($"Scanning {options.SourceFolder}");
        var (assets, rules) = AssetSource.Scan(options.SourceFolder);
        var serve = Path.Combine(output, "remote");
        var remote = remotePath is null ? serve : Path.Combine(serve, remotePath);
        var builtin = Path.Combine(output, "builtin", options.PackageName);
        Directory.CreateDirectory(remote);
        Directory.CreateDirectory(builtin);

        var manifest = new PackageManifest { Package = options.PackageName, Version = options.Version, Sequence = sequence };
        var written = new List<string>();
        var unchanged = new List<string>();
        var groups = assets.GroupBy(a => a.BundleStem, StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal).ToArray();
        var index = 0;
        foreach (var group in groups)
        {
            var bytes = Pack(group);
            var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
            var name = $"{group.Key}_{sha[..16]}.bundle";
            var folder = AssetSource.FolderOf(group.First().Path);
            manifest.Bundles.Add(new ManifestBundle { Name = name, Size = bytes.Length, Sha256 = sha, Tags = AssetSource.TagsOf(folder, rules).ToList() });
            foreach (var a in group)
                manifest.Assets.Add(new ManifestAsset { Path = a.Path, Address = a.Address, Kind = a.Kind, Bundle = name, SubAssets = a.SubAssets.Count > 0 ? a.SubAssets.ToList() : null });
            var isNew = WriteIfChanged(Path.Combine(remote, name), bytes);
            WriteIfChanged(Path.Combine(builtin, name), bytes);
            (isNew ? written : unchanged).Add(name);
            say($"[{++index}/{groups.Length}] {name} ({bytes.Length} bytes, {group.Count()} assets{(isNew ? "" : ", unchanged")})");
        }
        manifest.Check();

        var manifestBytes = manifest.ToUtf8Json();
        var signature = ManifestSignature.Sign(manifestBytes, privateKey);
        foreach (var folder in new[] { remote, builtin })
        {
            AtomicFile.Write(Path.Combine(folder, PackagePaths.ManifestFile(options.PackageName, options.Version)), manifestBytes);
            AtomicFile.Write(Path.Combine(folder, PackagePaths.SignatureFile(options.PackageName, options.Version)), Encoding.ASCII.GetBytes(signature));
            // The version file goes last: a client that sees it finds everything it points at.
            AtomicFile.Write(Path.Combine(folder, PackagePaths.VersionFile(options.PackageName)), Encoding.UTF8.GetBytes(options.Version));
        }
        RemoveStaleBundles(builtin, manifest);
        AtomicFile.Write(Path.Combine(Path.GetFullPath(options.OutputFolder), PublicKeyFile), Encoding.ASCII.GetBytes(publicKey));
        say($"Package {options.PackageName} {options.Version} (release {sequence}): {manifest.Bundles.Count} bundles ({written.Count} new), {manifest.Assets.Count} assets -> {remote}");
        if (development) say(DevelopmentKeyWarning);
        return new PackageBuildResult(remote, builtin, manifest, publicKey, written, unchanged, serve, development);
    }

    /// <summary>One above the highest release in the folder; a folder whose releases reached the maximum takes no further build.</summary>
    private static long NextSequence(string output, string package)
    {
        var highest = ReleaseSequence.HighestIn(output, package);
        if (highest >= PackageManifest.MaxSequence)
            throw new PackageBuildException($"The output folder holds release {highest}, at or above the maximum {PackageManifest.MaxSequence}; build into a new folder or pass --sequence.");
        return highest + 1;
    }

    /// <summary>Zip with entries in path order and a fixed time stamp, so equal content gives equal bytes.</summary>
    private static byte[] Pack(IEnumerable<SourceAsset> assets)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var a in assets.OrderBy(a => a.Path, StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(a.Path, CompressionLevel.Optimal);
                entry.LastWriteTime = FixedTime;
                using var target = entry.Open();
                using var source = File.OpenRead(a.FullPath);
                source.CopyTo(target);
            }
        return buffer.ToArray();
    }

    private static bool WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length) return false;
        AtomicFile.Write(path, bytes);
        return true;
    }

    private static void RemoveStaleBundles(string builtin, PackageManifest manifest)
    {
        var keep = manifest.Bundles.Select(b => b.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(builtin, "*.bundle"))
            if (!keep.Contains(Path.GetFileName(file))) File.Delete(file);
        foreach (var file in Directory.EnumerateFiles(builtin, "*.manifest.*"))
            if (!Path.GetFileName(file).StartsWith($"{manifest.Package}_{manifest.Version}.manifest.", StringComparison.Ordinal)) File.Delete(file);
    }

    /// <summary>
    /// The development key pair: read from the key folder, or created there on first use. Never committed. The
    /// private key file is owner-only from its creation and appears whole under its name: two builds creating it at
    /// once both end up with the one key that won.
    /// </summary>
    public static string LoadOrCreateDevKey(string? keyFolder, Action<string>? say = null)
    {
        var folder = keyFolder ?? Path.Combine(FindRepositoryRoot() ?? throw new PackageBuildException(
            "No signing key given and no repository root found for .devkeys/; pass --key-folder or --signing-key."), ".devkeys");
        var file = Path.Combine(folder, DevKeyFile);
        if (File.Exists(file)) return File.ReadAllText(file);
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var (privateKey, publicKey) = ManifestSignature.CreateKeyPair();
        // When another build got there first, its key is the key.
        if (!AtomicFile.WriteNew(file, Encoding.ASCII.GetBytes(privateKey), UnixFileMode.UserRead | UnixFileMode.UserWrite))
            return File.ReadAllText(file);
        AtomicFile.Write(Path.Combine(folder, PublicKeyFile), Encoding.ASCII.GetBytes(publicKey));
        say?.Invoke($"Created a development signing key in {folder}");
        return privateKey;
    }

    /// <summary>The nearest folder upwards from the working folder that holds the solution file.</summary>
    public static string? FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Farrowgate.slnx"))) return dir.FullName;
        return null;
    }
}
