using System.Text.Json;
using System.Text.RegularExpressions;
using Kiln.Engine;
using Kiln.Packages.Formats;

namespace Kiln.Packages.Building;

/// <summary>
/// Reads an asset source folder (it holds "Assets/..."): every file becomes an asset addressed by its project path;
/// files under the address root also get an address (the rest of the path without extension). The files of one
/// folder form one bundle. An optional "package.rules.json" at the top sets the address root and tags by folder.
/// </summary>
public static partial class AssetSource
{
    public const string RulesFile = "package.rules.json";
    public const string DefaultAddressRoot = "Assets/ArtsHot";

    public sealed class Rules
    {
        public string AddressRoot { get; set; } = DefaultAddressRoot;
        /// <summary>Folder (project path) to tags; a bundle gets the tags of every folder that contains it.</summary>
        public Dictionary<string, List<string>> Tags { get; set; } = new();
    }

    /// <summary>Scans <paramref name="sourceRoot"/>; throws <see cref="PackageBuildException"/> for anything that cannot be packed.</summary>
    public static (IReadOnlyList<SourceAsset> Assets, Rules Rules) Scan(string sourceRoot)
    {
        var root = System.IO.Path.GetFullPath(sourceRoot);
        if (!Directory.Exists(root)) throw new PackageBuildException($"The source folder '{sourceRoot}' does not exist.");
        var assetsFolder = System.IO.Path.Combine(root, "Assets");
        if (!Directory.Exists(assetsFolder)) throw new PackageBuildException($"The source folder '{sourceRoot}' has no 'Assets' folder.");
        var rules = ReadRules(root);
        var found = new List<SourceAsset>();
        var addresses = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(assetsFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var path = System.IO.Path.GetRelativePath(root, file).Replace('\\', '/');
            var name = System.IO.Path.GetFileName(path);
            if (name.StartsWith('.') || name.EndsWith(".meta", StringComparison.OrdinalIgnoreCase)) continue;
            if (!PackagePaths.IsValidAssetPath(path)) throw new PackageBuildException($"'{path}' is not a valid asset path.");
            var kind = AssetKindNames.KindOf(path);
            var address = AddressOf(path, rules.AddressRoot);
            if (address is not null && !addresses.TryAdd(address, path))
                throw new PackageBuildException($"'{path}' and '{addresses[address]}' have the same address '{address}'.");
            found.Add(new SourceAsset(path, file, address, kind, BundleStemOf(path), SubAssetsOf(path, file, kind)));
        }
        if (found.Count == 0) throw new PackageBuildException($"The source folder '{sourceRoot}' holds no assets.");
        return (found, rules);
    }

    public static IReadOnlyList<string> TagsOf(string bundleFolder, Rules rules) =>
        rules.Tags.Where(kv => bundleFolder == kv.Key || bundleFolder.StartsWith(kv.Key.TrimEnd('/') + "/", StringComparison.Ordinal))
            .SelectMany(kv => kv.Value).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();

    public static string FolderOf(string path) => path.Contains('/') ? path[..path.LastIndexOf('/')] : "";

    private static string? AddressOf(string path, string addressRoot)
    {
        var prefix = addressRoot.TrimEnd('/') + "/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var rest = path[prefix.Length..];
        var ext = AssetKindNames.AddressExtensionOf(rest);
        return ext.Length > 0 && rest.Length > ext.Length ? rest[..^ext.Length] : rest;
    }

    private static string BundleStemOf(string path) => NotStemChar().Replace(FolderOf(path).ToLowerInvariant().Replace('/', '_'), "_");

    private static IReadOnlyList<string> SubAssetsOf(string path, string file, string kind)
    {
        if (kind != "Texture2D") return [];
        try { return new Texture2D(path, File.ReadAllBytes(file)).Sprites.Select(s => s.Name).ToArray(); }
        catch (InvalidDataException ex) { throw new PackageBuildException($"'{path}' is not a usable PNG image: {ex.Message}"); }
    }

    private static Rules ReadRules(string root)
    {
        var file = System.IO.Path.Combine(root, RulesFile);
        if (!File.Exists(file)) return new Rules();
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllBytes(file), RulesJsonContext.Default.Rules)
                ?? new Rules();
        }
        catch (JsonException ex) { throw new PackageBuildException($"{RulesFile} is not valid: {ex.Message}"); }
    }

    [GeneratedRegex("[^a-z0-9_.-]")]
    private static partial Regex NotStemChar();
}
