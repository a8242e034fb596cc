namespace Kiln.Packages.Formats;

/// <summary>The main kind the build tool records for a file, by its (compound) extension, and the address rule.</summary>
public static class AssetKindNames
{
    public const string Scene = "Scene";

    private static readonly (string Extension, string Kind)[] ByExtension =
    [
        (".scene.json", Scene),
        (".template.json", "NodeTemplate"),
        (".mat.json", "Material"),
        (".anim.json", "AnimationClip"),
        (".asset.json", "DataAsset"),
        (".fontasset.json", "TextFont"),
        (".png", "Texture2D"),
        (".ttf", "Font"),
        (".otf", "Font"),
        (".shader", "Shader"),
        (".wav", "AudioClip"),
        (".ogg", "AudioClip"),
    ];

    /// <summary>The kind name of a file; "TextAsset" for anything else.</summary>
    public static string KindOf(string path)
    {
        foreach (var (ext, kind) in ByExtension)
            if (path.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return kind;
        return "TextAsset";
    }

    /// <summary>The file name's extension as the address drops it: a known compound one (".scene.json") or the last one.</summary>
    public static string AddressExtensionOf(string path)
    {
        foreach (var (ext, _) in ByExtension)
            if (ext.Count(c => c == '.') > 1 && path.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return path[^ext.Length..];
        return Path.GetExtension(path);
    }

    /// <summary>The asset's name: its file name without the extension the address drops ("UI" for "Scenes/UI.scene.json").</summary>
    public static string NameOf(string path)
    {
        var file = path[(path.LastIndexOf('/') + 1)..];
        var ext = AddressExtensionOf(file);
        return ext.Length > 0 && file.Length > ext.Length ? file[..^ext.Length] : file;
    }

    /// <summary>The decoder extension of a path: the last extension, lower case (".json" for ".template.json").</summary>
    public static string DecoderExtensionOf(string path) => Path.GetExtension(path).ToLowerInvariant();
}
