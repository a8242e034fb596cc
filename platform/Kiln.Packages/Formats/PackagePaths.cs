using System.Text.RegularExpressions;

namespace Kiln.Packages;

/// <summary>
/// File names of a package and the checks that keep names from a server from becoming paths outside their folder.
/// </summary>
public static partial class PackagePaths
{
    /// <summary>"DefaultPackage.version": the plain-text file holding the newest version.</summary>
    public static string VersionFile(string package) => package + ".version";

    /// <summary>"DefaultPackage_1.0.3.manifest.json".</summary>
    public static string ManifestFile(string package, string version) => $"{package}_{version}.manifest.json";

    /// <summary>"DefaultPackage_1.0.3.manifest.sig": base64 of the ECDSA P-256 signature of the manifest's bytes.</summary>
    public static string SignatureFile(string package, string version) => $"{package}_{version}.manifest.sig";

    public static bool IsValidPackageName(string? name) => name is not null && PackageName().IsMatch(name);

    /// <summary>Letters, digits, '.', '_' and '-', starting with a letter or digit, at most 64, and never "..".</summary>
    public static bool IsValidVersion(string? version) => version is not null && Version().IsMatch(version) && !version.Contains("..");

    public static bool IsValidBundleFileName(string? name) => name is not null && BundleName().IsMatch(name) && !name.Contains("..");

    /// <summary>A relative project path with '/' separators, no empty, "." or ".." segment, no backslash or colon.</summary>
    public static bool IsValidAssetPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 512 || path.IndexOfAny(['\\', ':', '\0']) >= 0 || path.StartsWith('/')) return false;
        foreach (var segment in path.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_.-]{0,63}$")]
    private static partial Regex PackageName();

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_.-]{0,63}$")]
    private static partial Regex Version();

    [GeneratedRegex("^[a-z0-9][a-z0-9_.-]{0,150}_[0-9a-f]{16}\\.bundle$")]
    private static partial Regex BundleName();
}
