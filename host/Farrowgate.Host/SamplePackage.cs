using System.Security.Cryptography;
using System.Text;
using Kiln.Engine;
using Kiln.Packages.Building;
using Kiln.Packages;

namespace Farrowgate.Host;

/// <summary>The sample build as the embedded server serves it: the site's root and the key its manifests verify with.</summary>
public sealed record SampleBuild(string SiteRoot, string PublicKeyPem, string Version);

/// <summary>
/// Builds the sample package from the source staged beside the host, when no build exists or the source changed
/// since, and publishes it in a site folder at the remote path the boot object asks for. A stamp names the
/// version built and every source file's size and write time: while they all match, the build is taken as up to
/// date without hashing or locking. Otherwise hosts started at the same moment on one data folder take turns: the
/// hash, the build (with the development key's creation) and the publishing happen under one machine-wide lock,
/// so none of them reads a half-written key or site. (Hosts of one source never rebuild one another's site; two
/// hosts of different sources on one data folder can still meet a site being rewritten.)
/// </summary>
public static class SamplePackage
{
    public static readonly TimeSpan LockWait = TimeSpan.FromMinutes(2);

    private const int MaxStampBytes = 1 << 20;
    private const int MaxKeyBytes = 64 << 10;

    public static string SourceFolder => Path.Combine(AppContext.BaseDirectory, "SamplePackage", "Source");

    /// <summary>The folder the build is published in, the embedded server's root.</summary>
    public static string SiteFolder(string workFolder) => Path.Combine(workFolder, "site");

    public static SampleBuild EnsureBuilt(string workFolder, string remoteFolder, string? sourceFolder = null)
    {
        var source = sourceFolder ?? SourceFolder;
        if (!Directory.Exists(source)) throw new SampleBuildException($"The sample package source is missing: {source}");
        var site = new Site(workFolder, remoteFolder);
        // Listed before any hashing: a file changed after this shows in its write time at the next start.
        var listing = remoteFolder + "\n" + SourceListing(source);
        if (site.Current(listing) is { } current) return UpToDate(current);
        using var turn = TakeTurn(workFolder);
        return site.Current(listing) is { } built ? UpToDate(built) : BuildIfStale(site, remoteFolder, source, listing);
    }

    private static SampleBuild BuildIfStale(Site site, string remoteFolder, string source, string listing)
    {
        var version = "res_" + SourceHash(source)[..10];
        if (site.Holds(version, remoteFolder))
        {
            // Touched but unchanged: the build stands, and the stamp learns the new write times.
            site.WriteStamp(version, listing);
            return UpToDate(site.Current(listing) ?? throw new SampleBuildException($"The sample build in {site.WorkFolder} cannot be read back."));
        }
        Log.Info($"Building the sample package {version}");
        // No stamp while the site changes: a host checking without the lock then takes its turn and waits.
        File.Delete(site.Stamp);
        var result = PackageBuilder.Build(new PackageBuildOptions
        {
            SourceFolder = source,
            OutputFolder = site.Build,
            Version = version,
            PackageName = Root.PackageName,
            KeyFolder = Path.Combine(site.WorkFolder, "keys"),
        });
        Publish(result.RemoteFolder, site.Served);
        site.WriteStamp(version, listing);
        return site.Current(listing) ?? throw new SampleBuildException($"The sample build in {site.WorkFolder} cannot be read back.");
    }

    private static SampleBuild UpToDate(SampleBuild build)
    {
        Log.Info($"Sample package {build.Version} is up to date");
        return build;
    }

    /// <summary>The build's folders under the work folder, and its stamp.</summary>
    private sealed class Site(string workFolder, string remoteFolder)
    {
        public string WorkFolder { get; } = workFolder;
        public string Build { get; } = Path.Combine(workFolder, "build");
        public string Root { get; } = SiteFolder(workFolder);
        public string Served { get; } = Path.Combine(workFolder, "site", remoteFolder);
        public string Stamp { get; } = Path.Combine(workFolder, "source.stamp");
        private string PublicKey => Path.Combine(Build, PackageBuilder.PublicKeyFile);

        public bool Complete => File.Exists(PublicKey) && File.Exists(Path.Combine(Served, PackagePaths.VersionFile(global::Root.PackageName)));

        /// <summary>The build, when the stamp names this listing and the site and key are in place; else null.</summary>
        public SampleBuild? Current(string listing)
        {
            if (ReadStamp() is not { } stamp || stamp.Listing != listing || !Complete) return null;
            if (ReadSmall(PublicKey, MaxKeyBytes) is not { } key) return null;
            return new SampleBuild(Root, Encoding.UTF8.GetString(key), stamp.Version);
        }

        /// <summary>Whether the site holds this version for this remote folder, whatever the write times.</summary>
        public bool Holds(string version, string remoteFolder) =>
            ReadStamp() is { } stamp && stamp.Version == version && stamp.Listing.Split('\n')[0] == remoteFolder && Complete;

        /// <summary>The stamp's version line and the listing after it; null when there is none.</summary>
        private (string Version, string Listing)? ReadStamp()
        {
            if (ReadSmall(Stamp, MaxStampBytes) is not { } bytes) return null;
            var text = Encoding.UTF8.GetString(bytes);
            var newline = text.IndexOf('\n');
            return newline > 0 ? (text[..newline], text[(newline + 1)..]) : null;
        }

        /// <summary>
        /// The file's bytes; null when it is missing, too large or no regular file, which the build then replaces.
        /// </summary>
        private static byte[]? ReadSmall(string path, int maxBytes)
        {
            try { return File.Exists(path) ? BoundedFile.ReadAll(path, maxBytes) : null; }
            catch (Exception ex) when (ex is FileNotFoundException or FileTooLargeException or NotRegularFileException) { return null; }
        }

        public void WriteStamp(string version, string listing)
        {
            AtomicFile.Write(Stamp, Encoding.UTF8.GetBytes(version + "\n" + listing));
        }
    }

    /// <summary>
    /// A machine-wide mutex named after the work folder: another host's turn is waited for (blocking, within
    /// <see cref="LockWait"/>), and a host that died holding it gives it up to the next.
    /// </summary>
    private static Turn TakeTurn(string workFolder)
    {
        Directory.CreateDirectory(workFolder);
        var folder = Path.GetFullPath(workFolder);
        // Global: without it a named mutex on Linux and macOS is seen only within one login session.
        var name = @"Global\farrowgate-sample-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(folder)))[..24];
        Mutex mutex;
        // The runtime keeps named mutexes in a shared folder (under /tmp on Linux); another user's copy of it, or
        // one made read-only, is a machine problem to name, not a crash.
        try { mutex = new Mutex(false, name); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or WaitHandleCannotBeOpenedException)
        {
            throw new SampleBuildException($"The sample build in {folder} cannot take its machine-wide lock: {ex.Message}");
        }
        try
        {
            if (!mutex.WaitOne(0))
            {
                Log.Info("Waiting for another host to finish the sample build");
                if (!mutex.WaitOne(LockWait))
                    throw new SampleBuildException($"The sample build in {folder} stayed locked by another host for {LockWait.TotalSeconds:0} s.");
            }
        }
        catch (AbandonedMutexException) { /* its holder died; the stamp check below finds what it left */ }
        catch
        {
            mutex.Dispose();
            throw;
        }
        return new Turn(mutex);
    }

    private sealed class Turn(Mutex mutex) : IDisposable
    {
        public void Dispose()
        {
            mutex.ReleaseMutex();
            mutex.Dispose();
        }
    }

    /// <summary>Copies the remote files into the site; the version file last, so a client never sees it ahead of its files.</summary>
    private static void Publish(string remote, string served)
    {
        Directory.CreateDirectory(served);
        var files = Directory.GetFiles(remote).OrderBy(f => f.EndsWith(".version", StringComparison.Ordinal)).ThenBy(f => f, StringComparer.Ordinal);
        foreach (var file in files) File.Copy(file, Path.Combine(served, Path.GetFileName(file)), overwrite: true);
    }

    /// <summary>Every source file's relative path, size and write time, one a line, in ordinal order.</summary>
    private static string SourceListing(string source)
    {
        var lines = new DirectoryInfo(source).EnumerateFiles("*", SearchOption.AllDirectories)
            .Select(f => $"{RelativePath(source, f.FullName)}\t{f.Length}\t{f.LastWriteTimeUtc.Ticks}")
            .Order(StringComparer.Ordinal);
        return string.Join('\n', lines);
    }

    private static string SourceHash(string source)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            sha.AppendData(Encoding.UTF8.GetBytes(RelativePath(source, file) + "\n"));
            sha.AppendData(SHA256.HashData(File.ReadAllBytes(file)));
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    private static string RelativePath(string source, string file) => Path.GetRelativePath(source, file).Replace('\\', '/');
}
