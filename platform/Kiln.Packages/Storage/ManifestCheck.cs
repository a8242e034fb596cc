/*
 * Turns raw manifest bytes into a PackageManifest, or a failed Result with the reason, passing
 * three gates in order: signature, parse, identity. PackageStorage calls it for built-in and
 * cached manifests after bounding both file sizes.
 */
using Kiln.Engine;
using Kiln.Packages.Formats;

namespace Kiln.Packages;

/// <summary>Signature and content checks of a manifest before anything uses it.</summary>
internal static class ManifestCheck
{
    /// <summary>The most a manifest (and its signature file) may hold, wherever it is read from.</summary>
    public const long MaxManifestBytes = 64L << 20;
    public const int MaxSignatureBytes = 4096;

    public static Result<PackageManifest> Verify(string package, string version, byte[] manifestBytes, string signature)
    {
        var key = PackageRegistry.Settings.ManifestPublicKeyPem;
        if (string.IsNullOrWhiteSpace(key)) return Result<PackageManifest>.Fail("No manifest public key is configured; the manifest cannot be verified.");
        // Checked over the bytes as read, before parsing, so unsigned content never reaches the
        // parser.
        if (!ManifestSignature.Verify(manifestBytes, signature, key))
            return Result<PackageManifest>.Fail($"The signature of manifest {version} of package '{package}' does not verify.");
        PackageManifest manifest;
        // Only InvalidDataException becomes a failed Result; any other exception reaches the
        // caller.
        try { manifest = PackageManifest.Parse(manifestBytes); }
        catch (InvalidDataException ex) { return Result<PackageManifest>.Fail($"Manifest {version} of package '{package}' is invalid: {LogText.FromPeer(ex.Message)}"); }
        // A signature doesn't tie the bytes to this request: a validly signed 1.0 manifest stored
        // under 1.1's name is refused here.
        if (manifest.Package != package || manifest.Version != version)
            return Result<PackageManifest>.Fail($"The manifest names package '{LogText.FromPeer(manifest.Package, 80)}' version '{LogText.FromPeer(manifest.Version, 80)}', expected '{package}' version '{version}'.");
        return Result<PackageManifest>.Ok(manifest);
    }
}
