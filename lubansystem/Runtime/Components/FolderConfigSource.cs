using System.Text;
using ComponentSystem;
using Kiln.Engine;

namespace LubanSystem;

/// <summary>Reads tables from one app folder; the two folder sources differ only in the folder and their log text.</summary>
public abstract class FolderConfigSource : ComponentWithId
{
    public abstract string basePath { get; }

    protected abstract string ReadFailurePrefix { get; }

    public bool Exist(string assetPath) =>
        !string.IsNullOrEmpty(assetPath) && File.Exists(Path.Combine(basePath, assetPath));

    public string LoadConfigs(string path)
    {
        if (!Exist(path)) return string.Empty;
        try
        {
            // UTF-8 decoding drops a leading byte-order mark, which the JSON reader would refuse.
            return File.ReadAllText(Path.Combine(basePath, path), Encoding.UTF8);
        }
        catch (Exception ex)
        {
            Log.Error(ReadFailurePrefix + path + ", 错误: " + ex.Message);
            return string.Empty;
        }
    }
}
