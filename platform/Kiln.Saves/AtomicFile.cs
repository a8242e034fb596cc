using System.IO.Compression;

namespace Kiln.Saves;

/// <summary>
/// Replaces a file so that a crash or power cut at any moment leaves either the old or the new contents:
/// the new bytes go to a temporary file beside it, are flushed to the disk, and the temporary file is then
/// renamed over the old one in a single step.
/// </summary>
internal static class AtomicFile
{
    /// <summary>The temporary file beside <paramref name="path"/>; a fixed name, so a crash leaves at most one behind.</summary>
    public static string TempPathOf(string path) => path + ".tmp";

    public static void Write(string path, ReadOnlySpan<byte> contents, SaveCompression compression)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = TempPathOf(path);
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 16384))
        {
            if (compression == SaveCompression.Gzip)
            {
                using var gzip = new GZipStream(file, SaveJson.Level, leaveOpen: true);
                gzip.Write(contents);
            }
            else file.Write(contents);
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Deletes the file and any temporary file a crash left beside it.</summary>
    public static void Delete(string path)
    {
        File.Delete(TempPathOf(path));
        File.Delete(path);
    }
}
