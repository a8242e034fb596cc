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
/// since, and publishes it in a site folder at the remote path the boot object asks for. Hosts started at the same
/// moment on one data folder take turns: the check, the build (with the development key's creation) and the
/// publishing happen under one machine-wide lock, so none of them reads a half-written key or site.
/// </summary>
public static class SamplePackage
{
    public static readonly TimeSpan LockWait = TimeSpan.FromMinutes(2);

    public static string SourceFolder => Path.Combine(AppContext.BaseDirectory, "SamplePackage", "Source");

    public static SampleBuild EnsureBuilt(string workFolder, string remoteFolder, string? sourceFolder = null)
    {
        var source = sourceFolder ?? SourceFolder;
        if (!Directory.Exists(source)) throw new SampleBuildException($"The sample package source is missing: {source}");
        using var turn = TakeTurn(workFolder);
        return BuildIfStale(workFolder, remoteFolder, source);
    }

    private static SampleBuild BuildIfStale(string workFolder, string remoteFolder, string source)
    {
        var hash = SourceHash(source);
        var version = "res_" + hash[..10];
        var build = Path.Combine(workFolder, "build");
        var site = Path.Combine(workFolder, "site");
        var served = Path.Combine(site, remoteFolder);
        var stamp = Path.Combine(workFolder, "source.stamp");
        var publicKey = Path.Combine(build, PackageBuilder.PublicKeyFile);
        var expected = version + "\n" + remoteFolder;
        var upToDate = File.Exists(stamp) && File.ReadAllText(stamp) == expected && File.Exists(publicKey)
            && File.Exists(Path.Combine(served, PackagePaths.VersionFile(Root.PackageName)));
        if (upToDate) Log.Info($"Sample package {version} is up to date");
        else
        {
            Log.Info($"Building the sample package {version}");
            var result = PackageBuilder.Build(new PackageBuildOptions
            {
                SourceFolder = source,
                OutputFolder = build,
                Version = version,
                PackageName = Root.PackageName,
                KeyFolder = Path.Combine(workFolder, "keys"),
            });
            Publish(result.RemoteFolder, served);
            File.WriteAllText(stamp, expected);
        }
        return new SampleBuild(site, File.ReadAllText(publicKey), version);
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

    private static string SourceHash(string source)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            sha.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(source, file).Replace('\\', '/') + "\n"));
            sha.AppendData(SHA256.HashData(File.ReadAllBytes(file)));
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }
}
