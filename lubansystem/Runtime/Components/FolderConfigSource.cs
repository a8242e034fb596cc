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

    /// <summary>The largest table read: far above any generated table, and a bound on what a damaged file costs.</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    public string LoadConfigs(string path)
    {
        if (FileOf(path) is not { } file || !File.Exists(file)) return string.Empty;
        try
        {
            return Read(file);
        }
        catch (Exception ex)
        {
            Log.Error(ReadFailurePrefix + path + ", 错误: " + ex.Message);
            return string.Empty;
        }
    }

    /// <summary>
    /// The file's text, always as UTF-8: a leading UTF-8 byte-order mark, which the JSON reader would refuse, is
    /// dropped, and no other mark switches the decoding (a table is UTF-8 text). A named pipe or a device in the
    /// folder is refused unopened, never waited on.
    /// </summary>
    private static string Read(string file)
    {
        byte[] bytes;
        try { bytes = BoundedFile.ReadAll(file, MaxBytes); }
        catch (FileTooLargeException) { throw new IOException($"The file is larger than {MaxBytes} bytes."); }
        var text = bytes.AsSpan();
        if (text.StartsWith(Encoding.UTF8.Preamble)) text = text[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(text);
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
