namespace Kiln.Analytics;

/// <summary>
/// Replaces a file whole through a temporary file of this writer's own, renamed over it: two processes of the app on
/// one data folder never share a temporary name, and a reader sees the old or the new contents.
/// </summary>
internal static class FileReplace
{
    public static void Write(string path, ReadOnlySpan<byte> contents)
    {
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
