using Kiln.Packages.Formats;

namespace Kiln.Packages.Building;

/// <param name="RemoteFolder">Where the remote files were written.</param>
/// <param name="ServeFolder">The folder to serve: "remote/", which holds <paramref name="RemoteFolder"/>.</param>
/// <param name="DevelopmentKey">Signed with the development key: such a build must not ship.</param>
public sealed record PackageBuildResult(
    string RemoteFolder, string BuiltinFolder, PackageManifest Manifest, string PublicKeyPem,
    IReadOnlyList<string> WrittenBundles, IReadOnlyList<string> UnchangedBundles,
    string ServeFolder, bool DevelopmentKey);
