using System.Security.Cryptography;
using Kiln.Packages.Formats;

namespace Kiln.Packages;

/// <summary>
/// What a package's first remote update uses for the first time in a process, the HTTP stack, the platform's
/// cryptography and the manifest reader, started on background threads as the package opens: their one-time costs
/// then overlap each other and the open instead of adding up before the first download, and the first connection
/// to the package's host is made meanwhile. A program can begin all but the connection sooner, at its own start
/// (<see cref="PackageRegistry.BeginFirstUse"/>): the first open's signature check and manifest parse, and the
/// first request, then find them paid. Once per process; apart from that connection it touches no server, no file and
/// nothing the layer reads, and a failure costs only its time.
/// </summary>
internal static class FirstUse
{
    private static int _started;
    private static int _begun;

    /// <summary>A small manifest that passes every check, with every field in its shape.</summary>
    internal static ReadOnlySpan<byte> Sample => """
        {"format":1,"package":"warm","version":"0","sequence":1,
         "bundles":[{"name":"warm_0000000000000000.bundle","size":1,"sha256":"0000000000000000000000000000000000000000000000000000000000000000","tags":["t"]}],
         "assets":[{"path":"Assets/warm.txt","address":"warm","kind":"TextAsset","bundle":"warm_0000000000000000.bundle","subAssets":["s"]}]}
        """u8;

    public static void Start(AssetPackage package, IRemoteHosts remote)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        // A handler of the settings' own makes its own connections.
        if (PackageRegistry.Settings.HttpHandler is null) Quietly(() => EarlyConnection.Start(remote.MainUrl(PackagePaths.VersionFile(package.Name))));
        Begin();
    }

    /// <summary>The HTTP stack, the cryptography and the manifest reader, on background threads; once.</summary>
    public static void Begin()
    {
        if (Interlocked.Exchange(ref _begun, 1) != 0) return;
        _ = Task.Run(Http.WarmAsync);
        _ = Task.Run(WarmCryptography);
        _ = Task.Run(WarmManifestReader);
    }

    /// <summary>The signature check (a key of its own, a signature that cannot verify) and the download's hash.</summary>
    private static void WarmCryptography() => Quietly(() =>
    {
        Span<byte> data = stackalloc byte[64];
        data.Fill(1);
        using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
        {
            hash.AppendData(data);
            hash.GetHashAndReset();
        }
        var (_, key) = ManifestSignature.CreateKeyPair();
        ManifestSignature.Verify(data, Convert.ToBase64String(data), key);
    });

    private static void WarmManifestReader() => Quietly(() => PackageManifest.Parse(Sample));

    private static void Quietly(Action warm)
    {
        try { warm(); }
        // A warm-up that fails has only cost its time: the real use meets whatever it met on its own.
        catch (Exception) { }
    }
}
