using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Text;
using Kiln.Engine;
using Kiln.Packages.Formats;

namespace Kiln.Packages;

/// <summary>
/// The package's folders: the built-in copy (read only) and the cache ("manifests/", "bundles/", "tmp/",
/// "active.version", "highest.sequence", "verified.stamps"). State files and bundles appear whole under their names
/// or not at all; downloads go to "tmp/" first. Damaged state is repaired where it is met, with one warning naming
/// the file.
/// </summary>
internal sealed class PackageStorage(string package)
{
    // A bundle's commit and the delete of its damaged copy take its lock, so a load that read a damaged copy can never
    // delete the verified one a downloader renamed over it in between. One lock per name (striped): a rename that
    // waits for the file system's journal holds up no commit of another bundle.
    private static readonly object[] CommitLocks = Enumerable.Range(0, 64).Select(_ => new object()).ToArray();

    private static object CommitLockOf(string bundle) => CommitLocks[(StringComparer.Ordinal.GetHashCode(bundle) & int.MaxValue) % CommitLocks.Length];

    private readonly HashSet<string> _runTemp = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _closing = new();
    private readonly object _verifiedGate = new();
    private VerifiedCopies? _verified;

    public string BuiltinRoot => Path.Combine(PackageRegistry.Settings.BuiltinFolder, package);
    public string CacheRoot => Path.Combine(PackageRegistry.Settings.CacheFolder, package);
    public string CacheBundles => Path.Combine(CacheRoot, "bundles");
    public string CacheManifests => Path.Combine(CacheRoot, "manifests");
    public string CacheTemp => Path.Combine(CacheRoot, "tmp");
    private string ActiveVersionFile => Path.Combine(CacheRoot, "active.version");
    private string HighestSequenceFile => Path.Combine(CacheRoot, "highest.sequence");

    /// <summary>Cancelled when the run ends: transfers into the cache stop.</summary>
    public CancellationToken Closing => _closing.Token;

    /// <summary>Removes leftovers of interrupted downloads.</summary>
    public void CleanTemp()
    {
        if (Directory.Exists(CacheTemp)) Directory.Delete(CacheTemp, recursive: true);
    }

    /// <summary>A new download file in "tmp/", open for writing; the run's end removes it if it is still there.</summary>
    public FileStream CreateTempFile()
    {
        var path = Path.Combine(CacheTemp, Guid.NewGuid().ToString("N") + ".part");
        lock (_runTemp)
        {
            if (_closing.IsCancellationRequested) throw new IOException($"The run of package '{package}' has ended.");
            _runTemp.Add(path);
        }
        // Created outside the lock, which parallel downloads would otherwise queue on while the file system is slow to
        // create: listed first, so a run that ends meanwhile either removes it or is seen here.
        FileStream file;
        try
        {
            Directory.CreateDirectory(CacheTemp);
            file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        }
        catch
        {
            lock (_runTemp) _runTemp.Remove(path);
            throw;
        }
        lock (_runTemp)
        {
            if (!_closing.IsCancellationRequested) return file;
            _runTemp.Remove(path);
        }
        file.Dispose();
        TryDelete(path);
        throw new IOException($"The run of package '{package}' has ended.");
    }

    /// <summary>Removes a download file of this run (committed ones are gone already).</summary>
    public void DropTemp(string path)
    {
        lock (_runTemp) _runTemp.Remove(path);
        TryDelete(path);
    }

    /// <summary>
    /// Ends this run's use of the cache: transfers are cancelled and their download files removed at once, whether
    /// or not their writers have noticed yet (a file removed under an open writer leaves nothing behind).
    /// </summary>
    public void Close()
    {
        lock (_runTemp)
        {
            _closing.Cancel();
            foreach (var file in _runTemp) TryDelete(file);
            _runTemp.Clear();
        }
    }

    /// <summary>The built-in manifest, verified; the reason when there is none or it does not verify.</summary>
    public Result<PackageManifest> ReadBuiltinManifest()
    {
        var versionPath = Path.Combine(BuiltinRoot, PackagePaths.VersionFile(package));
        if (!File.Exists(versionPath)) return Result<PackageManifest>.Fail($"Package '{package}' has no built-in copy at {BuiltinRoot}.");
        var version = BoundedText(versionPath, 1024)?.Trim();
        if (!PackagePaths.IsValidVersion(version)) return Result<PackageManifest>.Fail($"The built-in version '{LogText.FromPeer(version ?? "", 80)}' of package '{package}' is invalid.");
        return ReadManifestFrom(BuiltinRoot, version!);
    }

    public Result<PackageManifest> ReadCachedManifest(string version) => ReadManifestFrom(CacheManifests, version);

    public bool HasCachedManifest(string version) => File.Exists(Path.Combine(CacheManifests, PackagePaths.ManifestFile(package, version)));

    private Result<PackageManifest> ReadManifestFrom(string folder, string version)
    {
        var manifestPath = Path.Combine(folder, PackagePaths.ManifestFile(package, version));
        var signaturePath = Path.Combine(folder, PackagePaths.SignatureFile(package, version));
        if (!File.Exists(manifestPath) || !File.Exists(signaturePath)) return Result<PackageManifest>.Fail($"Manifest {version} of package '{package}' is missing in {folder}.");
        try
        {
            var manifest = BoundedFile.ReadAll(manifestPath, (int)ManifestCheck.MaxManifestBytes);
            var signature = Utf8Text.Decode(BoundedFile.ReadAll(signaturePath, ManifestCheck.MaxSignatureBytes));
            return ManifestCheck.Verify(package, version, manifest, signature);
        }
        catch (FileTooLargeException)
        {
            return Result<PackageManifest>.Fail($"Manifest {version} of package '{package}' in {folder} is larger than a manifest may be.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Result<PackageManifest>.Fail($"Manifest {version} of package '{package}' could not be read: {ex.Message}");
        }
    }

    /// <summary>Keeps a verified manifest and its signature in the cache.</summary>
    public void PersistManifest(string version, byte[] manifestBytes, string signature) => AtOnce(
        () => AtomicFile.Write(Path.Combine(CacheManifests, PackagePaths.ManifestFile(package, version)), manifestBytes),
        () => AtomicFile.Write(Path.Combine(CacheManifests, PackagePaths.SignatureFile(package, version)), Encoding.ASCII.GetBytes(signature)));

    /// <summary>
    /// Writes of separate files that need no order among them, at once: each waits for the disk on its own, so
    /// together they wait about as long as one. Returns when all are done; the first failure is thrown as it was.
    /// </summary>
    public static void AtOnce(params Action[] writes)
    {
        try { Parallel.Invoke(writes); }
        catch (AggregateException ex) { ExceptionDispatchInfo.Throw(ex.Flatten().InnerExceptions[0]); }
    }

    /// <summary>The version the cache last activated; null when none. A damaged file is removed, with a warning.</summary>
    public string? ReadActiveVersion()
    {
        if (!TryReadState(ActiveVersionFile, 1024, out var raw)) return null;
        var text = raw?.Trim();
        if (PackagePaths.IsValidVersion(text)) return text;
        TryDelete(ActiveVersionFile);
        Warn($"'{ActiveVersionFile}' holds no valid version; removed, the package opens without it and the next switch writes it again.");
        return null;
    }

    /// <summary>Records the active version; the file is only written when it changes.</summary>
    public void WriteActiveVersion(string version)
    {
        if (TryReadState(ActiveVersionFile, 1024, out var raw) && raw?.Trim() == version) return;
        AtomicFile.Write(ActiveVersionFile, Encoding.ASCII.GetBytes(version));
    }

    /// <summary>
    /// The highest release sequence ever activated here; 0 when none was recorded. A damaged file is rebuilt from
    /// the cached manifests, each of which was activated once, with a warning.
    /// </summary>
    public long ReadHighestSequence()
    {
        if (!TryReadState(HighestSequenceFile, 64, out var raw)) return 0;
        if (ParseSequence(raw) is { } sequence) return sequence;
        var rebuilt = HighestCachedSequence();
        AtomicFile.Write(HighestSequenceFile, SequenceBytes(rebuilt));
        Warn($"'{HighestSequenceFile}' holds no valid release sequence; rebuilt from the cached manifests as release {rebuilt}.");
        return rebuilt;
    }

    /// <summary>Raises the recorded floor; never lowers it, and writes nothing when it is already there.</summary>
    public void RaiseHighestSequence(long sequence, long current)
    {
        if (sequence > current) AtomicFile.Write(HighestSequenceFile, SequenceBytes(sequence));
    }

    private long HighestCachedSequence()
    {
        long highest = 0;
        if (!Directory.Exists(CacheManifests)) return 0;
        var prefix = package + "_";
        const string suffix = ".manifest.json";
        foreach (var file in Directory.EnumerateFiles(CacheManifests, prefix + "*" + suffix))
        {
            var name = Path.GetFileName(file);
            var version = name[prefix.Length..^suffix.Length];
            if (PackagePaths.IsValidVersion(version) && ReadCachedManifest(version).Value is { } manifest) highest = Math.Max(highest, manifest.Sequence);
        }
        return highest;
    }

    private static long? ParseSequence(string? text) =>
        long.TryParse(text?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var sequence) && sequence <= PackageManifest.MaxSequence ? sequence : null;

    private static byte[] SequenceBytes(long sequence) => Encoding.ASCII.GetBytes(sequence.ToString(CultureInfo.InvariantCulture));

    public string CachedBundlePath(string bundle) => Path.Combine(CacheBundles, bundle);
    public string BuiltinBundlePath(string bundle) => Path.Combine(BuiltinRoot, bundle);

    /// <summary>Where a bundle can be read without a download; the size must match (the hash is checked when opened).</summary>
    public string? LocalBundlePath(ManifestBundle bundle, bool useCache)
    {
        if (useCache && HasSize(CachedBundlePath(bundle.Name), bundle.Size)) return CachedBundlePath(bundle.Name);
        return HasSize(BuiltinBundlePath(bundle.Name), bundle.Size) ? BuiltinBundlePath(bundle.Name) : null;
    }

    /// <summary>
    /// Whether the cache holds a copy that matches the manifest; a damaged one is removed with a warning, so the
    /// download plan fetches it again. A copy verified before and untouched since is not read again.
    /// </summary>
    public bool HasVerifiedCachedCopy(ManifestBundle bundle)
    {
        var path = CachedBundlePath(bundle.Name);
        var file = new FileInfo(path);
        if (!file.Exists || file.Length != bundle.Size) return false;
        if (Verified.Trusts(bundle.Name, file)) return true;
        // Stamped before the read: an edit during the hash moves the last write time away from this stamp.
        var checkedAt = DateTime.UtcNow;
        bool matches;
        // Removed since it was looked at (a purge, a load that found it damaged): it is simply not in the cache.
        try { matches = Matches(path, bundle); }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException) { return false; }
        if (matches)
        {
            Verified.Record(bundle.Name, file.Length, file.LastWriteTimeUtc, checkedAt);
            return true;
        }
        if (DropDamaged(bundle)) Warn($"Cached bundle '{path}' does not match its SHA-256; removed, it is downloaded again.");
        return false;
    }

    /// <summary>Keeps what the plan and the commits learnt about the cached copies for the next run.</summary>
    public void SaveVerified() => Verified.Save();

    private VerifiedCopies Verified
    {
        get
        {
            lock (_verifiedGate)
            {
                if (_verified is { } known && known.CacheRoot == CacheRoot) return known;
                // The cache folder moved (a new setting): what was learnt about the old one is kept there first.
                _verified?.Save();
                return _verified = new VerifiedCopies(CacheRoot);
            }
        }
    }

    private static bool HasSize(string path, long size)
    {
        var info = new FileInfo(path);
        return info.Exists && info.Length == size;
    }

    /// <summary>
    /// Moves a verified download file to its place in the cache's bundle folder, and notes it as verified. Its last
    /// write time is set back by the settling time first, so that the stamp counts at once and any later edit, even in
    /// the same tick of the file system's clock, moves it.
    /// </summary>
    /// <param name="inBatch">Part of a downloader's batch, whose end flushes the bundle folder once (<see cref="FlushBundles"/>).</param>
    public void CommitBundle(string tempFile, string bundle, bool inBatch)
    {
        var verifiedAt = DateTime.UtcNow;
        File.SetLastWriteTimeUtc(tempFile, verifiedAt - VerifiedCopies.Settled);
        // Read back rather than assumed: the file system may store the time more coarsely.
        var written = new FileInfo(tempFile);
        var (length, lastWrite) = (written.Length, written.LastWriteTimeUtc);
        AtomicFile.MoveInto(tempFile, CachedBundlePath(bundle), CommitLockOf(bundle), flushFolder: !inBatch);
        Verified.Record(bundle, length, lastWrite, verifiedAt);
    }

    /// <summary>Makes a downloader batch's renames into the bundle folder survive a power cut.</summary>
    public void FlushBundles()
    {
        if (Directory.Exists(CacheBundles)) AtomicFile.FlushFolder(CacheBundles);
    }

    /// <summary>
    /// Deletes the cached copy of a bundle that failed its check, only when the file there still fails it: a copy a
    /// downloader committed since is another file and stays. Time stamps cannot tell the two apart (the file system's
    /// clock is coarse), so the copy is checked again under the lock commits take. True when it was deleted.
    /// </summary>
    public bool DropDamaged(ManifestBundle bundle)
    {
        var path = CachedBundlePath(bundle.Name);
        lock (CommitLockOf(bundle.Name))
        {
            try
            {
                if (!File.Exists(path) || Matches(path, bundle)) return false;
                File.Delete(path);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
        }
    }

    /// <summary>Whether the file holds exactly the signed bytes; never reads more than one byte past the signed size.</summary>
    private static bool Matches(string path, ManifestBundle bundle)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[1 << 16];
        long total = 0;
        int read;
        while (total <= bundle.Size && (read = file.Read(buffer, 0, (int)Math.Min(buffer.Length, bundle.Size + 1 - total))) > 0)
        {
            hash.AppendData(buffer, 0, read);
            total += read;
        }
        return total == bundle.Size && string.Equals(Convert.ToHexStringLower(hash.GetHashAndReset()), bundle.Sha256, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>A repair's warning, logged on the main thread.</summary>
    internal static void Warn(string text)
    {
        if (MainThread.IsCurrent) Log.Warning(text);
        else PackageDispatch.Post(() => Log.Warning(text));
    }

    /// <summary>A small state file's text; null when it is no state file this layer wrote, as <see cref="BoundedBytes"/> says.</summary>
    private static string? BoundedText(string path, int maxBytes) => BoundedBytes(path, maxBytes) is { } bytes ? Utf8Text.Decode(bytes) : null;

    /// <summary>
    /// A state file's bytes; null when it holds more than <paramref name="maxBytes"/> or is no regular file (a named
    /// pipe there would make the read wait for a writer): both are damage, which its reader repairs.
    /// </summary>
    internal static byte[]? BoundedBytes(string path, int maxBytes)
    {
        try { return BoundedFile.ReadAll(path, maxBytes); }
        catch (Exception ex) when (ex is FileTooLargeException or NotRegularFileException) { return null; }
    }

    /// <summary>
    /// False when the state file is missing (removed by another process meanwhile too); otherwise its text, null when
    /// it is damaged or cannot be read, which its reader repairs.
    /// </summary>
    private static bool TryReadState(string path, int maxBytes, out string? text)
    {
        text = null;
        try { text = BoundedText(path, maxBytes); }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException) { return false; }
        catch (UnauthorizedAccessException) { }
        return true;
    }

    internal static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
