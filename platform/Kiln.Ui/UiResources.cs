using Kiln.Engine;

namespace Kiln.Ui;

/// <summary>
/// Loads built-in resources by a project-style path: only the part after "/Resources/" counts when the path
/// holds it, and the file extension is dropped ("Assets/Art/Resources/Icons/a.png" loads "Icons/a").
/// </summary>
public static class UiResources
{
    private const string ResourcesFolder = "/Resources/";

    public static T? Load<T>(string path) where T : Asset => BuiltinResources.Load<T>(ToResourcePath(path));

    public static string ToResourcePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var at = path.IndexOf(ResourcesFolder, StringComparison.Ordinal);
        if (at >= 0) path = path[(at + ResourcesFolder.Length)..];
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        return dot > slash + 1 ? path[..dot] : path;
    }
}
