using System.Text;
using Kiln.Packages;
using Kiln.Packages.Building;
using Kiln.ResourceServer;

namespace Kiln.Testing;

/// <summary>
/// A package made for real: an asset source folder, the build tool's output in a temp folder, and the resource
/// server (with its fault layer) serving the remote folder on 127.0.0.1. The registry is started and trusts the
/// build's key.
/// </summary>
public sealed class PackageSite : IDisposable
{
    public const string Package = "DefaultPackage";

    public PackageSite(string root)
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
    public PackageBuildResult? Built { get; private set; }
    public ResourceServer.ResourceServer? Server { get; private set; }
    public RequestFaults Faults { get; private set; } = new();
    public string BaseUrl => Server!.BaseUrl;

    /// <summary>Remote hosts over the server's base URL, as the app's patch flow builds them.</summary>
    public IRemoteHosts Hosts => new SameHost(BaseUrl);

    public PackageSite Write(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));

    public PackageSite Write(string path, byte[] bytes)
    {
        var full = Path.Combine(Source, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    /// <summary>Builds <paramref name="version"/> with a development key of this site, and makes the app trust it.</summary>
    public PackageBuildResult Build(string version)
    {
        Built = PackageBuilder.Build(new PackageBuildOptions
        {
            SourceFolder = Source,
            OutputFolder = Output,
            Version = version,
            KeyFolder = Path.Combine(Root, "keys"),
        });
        PackageRegistry.Start();
        PackageRegistry.Settings.ManifestPublicKeyPem = Built.PublicKeyPem;
        return Built;
    }

    /// <summary>Copies the build's built-in copy to where the app reads it.</summary>
    public void InstallBuiltin()
    {
        var target = Path.Combine(PackageRegistry.Settings.BuiltinFolder, Package);
        Directory.CreateDirectory(target);
        foreach (var file in Directory.EnumerateFiles(Built!.BuiltinFolder)) File.Copy(file, Path.Combine(target, Path.GetFileName(file)), true);
    }

    public ResourceServer.ResourceServer Serve()
    {
        Faults = new RequestFaults();
        Server = Task.Run(() => Faults.StartServerAsync(new ResourceServerOptions { Root = RemoteFolder })).GetAwaiter().GetResult();
        return Server;
    }

    public void StopServer() => Task.Run(() => Server!.StopAsync()).GetAwaiter().GetResult();

    public string BundleOf(string assetPath) => Built!.Manifest.Assets.Single(a => a.Path == assetPath).Bundle;

    public string CacheRoot => Path.Combine(PackageRegistry.Settings.CacheFolder, Package);

    private string[] FilesIn(string folder) =>
        Directory.Exists(Path.Combine(CacheRoot, folder)) ? Directory.GetFiles(Path.Combine(CacheRoot, folder)).Select(f => Path.GetFileName(f)).ToArray() : [];

    public string[] CachedBundles => FilesIn("bundles");
    public string[] TempFiles => FilesIn("tmp");

    public void Dispose()
    {
        if (Server is not null) Task.Run(async () => await Server.DisposeAsync()).GetAwaiter().GetResult();
    }

    private sealed class SameHost(string baseUrl) : IRemoteHosts
    {
        public string MainUrl(string fileName) => baseUrl + "/" + fileName;
        public string FallbackUrl(string fileName) => baseUrl + "/" + fileName;
    }
}
