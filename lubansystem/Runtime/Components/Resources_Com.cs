using ComponentSystem;
using Kiln.Engine;

namespace LubanSystem;

/// <summary>Tables among the built-in resources, named by their path without the file extension.</summary>
public sealed class Resources_Com : ComponentWithId
{
    public bool Exist(string assetPath)
    {
        if (string.IsNullOrEmpty(assetPath))
        {
            Log.Error("LubanSystem Resources_Com assetPath 为空");
            return false;
        }
        return Load(assetPath) is not null;
    }

    public string LoadConfigs(string path)
    {
        if (!Exist(path)) return string.Empty;
        if (Load(path) is { } asset) return asset.Text;
        Log.Error("LubanSystem Resources_Com 加载资源失败: " + path);
        return string.Empty;
    }

    /// <summary>Only a dot in the last segment starts an extension: "a.b/item.json" names "a.b/item".</summary>
    public static string ResourceName(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        return dot > slash ? path[..dot] : path;
    }

    private static TextAsset? Load(string path)
    {
        try { return BuiltinResources.Load<TextAsset>(ResourceName(path)); }
        // A name the resources folder refuses (rooted, "..", backslash) is simply not there.
        catch (ArgumentException) { return null; }
    }
}
