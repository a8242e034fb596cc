/*
 * Gives the package tests a real package to work on and the means to drive it frame by frame.
 * PackageFixture writes sources, builds them, and either installs the built-in copy or serves the
 * remote folder; PackageTest owns one fixture per test and steps operations to their end. Build
 * has to come before InstallBuiltin, BundleOf and the serving of its output, and Serve before
 * Hosts, since these use what the earlier call stored.
 */
using Kiln.Engine;
using Kiln.Packages;
using Kiln.Packages.Building;
using Kiln.ResourceServer;
using Kiln.Testing;

namespace Kiln.Packages.Tests;

/// <summary>Remote hosts over one base URL, as the app's patch flow builds them.</summary>
public sealed class TestHosts(string baseUrl, string? fallbackUrl = null) : IRemoteHosts
{
    public string MainUrl(string fileName) => baseUrl + "/" + fileName;
    /// <summary>
    /// With no fallback given, both methods return the same URL for a file.
    /// </summary>
    public string FallbackUrl(string fileName) => (fallbackUrl ?? baseUrl) + "/" + fileName;
}

/// <summary>
/// A package made for real: an asset source folder, the build tool's output, and the resource server (with its
/// fault layer) serving the remote folder on 127.0.0.1. The registry is started and trusts the build's key.
/// </summary>
public sealed class PackageFixture : IDisposable
{
    /// <summary>
    /// Names the built-in and cache folders, so it must equal the name under which tests create the
    /// package.
    /// </summary>
    public const string Package = "DefaultPackage";

    public PackageFixture(string root)
    {
        Root = root;
        Source = Path.Combine(root, "source");
        Output = Path.Combine(root, "build");
        Directory.CreateDirectory(Path.Combine(Source, "Assets"));
        PackageRegistry.Start();
    }

    public string Root { get; }
    public string Source { get; }
    public string Output { get; }
    public string RemoteFolder => Path.Combine(Output, "remote");
    /// <summary>
    /// Null until Build is called; a later Build replaces it along with the trusted key.
    /// </summary>
    public PackageBuildResult? Built { get; private set; }
    public ResourceServer.ResourceServer? Server { get; private set; }
    public RequestFaults Faults { get; private set; } = new();
    public TestHosts Hosts => new(Server!.BaseUrl);

    /// <summary>
    /// Stores UTF-8 without a byte order mark, so "b" becomes exactly one byte.
    /// </summary>
    public PackageFixture Write(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));

    public PackageFixture Write(string path, byte[] bytes)
    {
        // The path is relative to the source folder. Missing folders are made and an existing file
        // is overwritten.
        var full = Path.Combine(Source, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    /// <summary>Builds <paramref name="version"/> and trusts its key.</summary>
    public PackageBuildResult Build(string version)
    {
        Built = PackageBuilder.Build(new PackageBuildOptions
        {
            SourceFolder = Source,
            OutputFolder = Output,
            Version = version,
            KeyFolder = Path.Combine(Root, "keys"),
        });
        PackageRegistry.Settings.ManifestPublicKeyPem = Built.PublicKeyPem;
        return Built;
    }

    /// <summary>Copies the build's built-in copy to where the app reads it.</summary>
    public void InstallBuiltin()
    {
        var target = Path.Combine(PackageRegistry.Settings.BuiltinFolder, Package);
        Directory.CreateDirectory(target);
        // Copies the top-level files only, and overwrites files of the same name while leaving
        // others in place.
        foreach (var file in Directory.EnumerateFiles(Built!.BuiltinFolder)) File.Copy(file, Path.Combine(target, Path.GetFileName(file)), true);
    }

    public ResourceServer.ResourceServer Serve()
    {
        // Serve starts with a fresh set of faults, so a fault has to be added after this call to
        // have any effect.
        Faults = new RequestFaults();
        // Task.Run starts the server off the calling thread, so blocking here cannot hold up a
        // continuation that needs this thread.
        Server = Task.Run(() => Faults.StartServerAsync(new ResourceServerOptions { Root = RemoteFolder })).GetAwaiter().GetResult();
        return Server;
    }

    /// <summary>
    /// Server keeps its value after the stop, so Dispose still disposes it.
    /// </summary>
    public void StopServer() => Task.Run(() => Server!.StopAsync()).GetAwaiter().GetResult();

    public string CacheRoot => Path.Combine(PackageRegistry.Settings.CacheFolder, Package);
    /// <summary>
    /// Gives file names without folders, while TempFiles gives full paths; both are empty when the
    /// folder does not exist.
    /// </summary>
    public string[] CachedBundles => Directory.Exists(Path.Combine(CacheRoot, "bundles")) ? Directory.GetFiles(Path.Combine(CacheRoot, "bundles")).Select(f => Path.GetFileName(f)).ToArray() : [];
    public string[] TempFiles => Directory.Exists(Path.Combine(CacheRoot, "tmp")) ? Directory.GetFiles(Path.Combine(CacheRoot, "tmp")) : [];

    /// <summary>
    /// Takes the project path, not the address, and throws unless exactly one asset has it.
    /// </summary>
    public string BundleOf(string assetPath) => Built!.Manifest.Assets.Single(a => a.Path == assetPath).Bundle;

    public void Dispose()
    {
        if (Server is not null) Task.Run(async () => await Server.DisposeAsync()).GetAwaiter().GetResult();
    }
}

/// <summary>Drives package operations on the stepped frame loop.</summary>
public abstract class PackageTest : Kiln.Testing.EngineTest
{
    /// <summary>
    /// The base constructor has run by now, so TempRoot can be used.
    /// </summary>
    protected PackageTest() => Fixture = new PackageFixture(Path.Combine(TempRoot, "pkg"));

    protected PackageFixture Fixture { get; }

    /// <summary>
    /// Waits for the end but does not judge it, so tests that expect a failure use this and read
    /// Status and Error themselves.
    /// </summary>
    protected T Done<T>(T op, int maxFrames = 20_000) where T : PackageOperation
    {
        StepUntil(() => op.IsDone, maxFrames, op.GetType().Name);
        return op;
    }

    protected T Succeeded<T>(T op) where T : PackageOperation
    {
        Done(op);
        Assert.True(op.Status == OperationStatus.Succeeded, $"{op.GetType().Name} failed: {op.Error}");
        return op;
    }

    /// <summary>A host-mode package opened on the fixture's server and brought to <paramref name="version"/>.</summary>
    protected AssetPackage OpenHost(string? version = null)
    {
        // Asks Exists first because Find logs an error for an unknown name, which would disturb
        // tests that check the log.
        var package = PackageRegistry.Exists(PackageFixture.Package) ? PackageRegistry.Find(PackageFixture.Package)! : PackageRegistry.Create(PackageFixture.Package);
        Succeeded(package.Open(PackageOpenOptions.ForHost(Fixture.Hosts)));
        if (version is not null) Succeeded(package.SwitchToVersion(version));
        return package;
    }

    /// <summary>Plans and runs a download to its end.</summary>
    protected BundleDownloader Download(AssetPackage package, int parallel = 4, int retries = 2)
    {
        // The plan does nothing until Start. The result may have failed, so the caller checks it.
        var downloader = package.PlanDownload(parallel, retries);
        downloader.Start();
        return Done(downloader);
    }

    public override void Dispose()
    {
        // The server goes down first, before the engine test base cleans up.
        Fixture.Dispose();
        base.Dispose();
    }
}
