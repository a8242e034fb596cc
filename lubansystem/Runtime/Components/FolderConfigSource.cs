using System.Text;
using ComponentSystem;
using Kiln.Engine;

namespace LubanSystem;

/// <summary>Reads tables from one app folder; the two folder sources differ only in the folder and their log text.</summary>
public abstract class FolderConfigSource : ComponentWithId
{
    public abstract string basePath { get; }

    protected abstract string ReadFailurePrefix { get; }

    public bool Exist(string assetPath) => FileOf(assetPath) is { } file && File.Exists(file);

    public string LoadConfigs(string path)
    {
        if (FileOf(path) is not { } file || !File.Exists(file)) return string.Empty;
        try
        {
            // UTF-8 decoding drops a leading byte-order mark, which the JSON reader would refuse.
            return File.ReadAllText(file, Encoding.UTF8);
        }
        catch (Exception ex)
        {
            Log.Error(ReadFailurePrefix + path + ", 错误: " + ex.Message);
            return string.Empty;
        }
    }

    /// <summary>
    /// The file a path names inside the folder; none for an empty path or one that leads out of the folder
    /// ("..", a rooted path), which the sources treat as not there.
    /// </summary>
    private string? FileOf(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            var root = Path.GetFullPath(basePath);
            var file = Path.GetFullPath(Path.Combine(root, path));
            var inside = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
            return file.StartsWith(inside, StringComparison.Ordinal) ? file : null;
        }
        catch (ArgumentException)
        {
            return null; // a name the file system cannot hold is not there either
        }
    }
}
