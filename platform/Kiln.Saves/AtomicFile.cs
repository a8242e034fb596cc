using System.IO.Compression;

namespace Kiln.Saves;

/// <summary>
/// Replaces a file so that a crash or power cut at any moment leaves either the old or the new contents:
/// the new bytes go to a temporary file beside it, are flushed to the disk, the temporary file is renamed over
/// the old one in a single step, and the folder entry is flushed. Each writer has its own temporary file, so
/// writers of the same file in other processes do not collide: the last rename wins.
/// </summary>
internal static class AtomicFile
{
    /// <summary>What identifies the written file afterwards: its length and last write time.</summary>
    public readonly record struct Stamp(long Length, DateTime LastWriteUtc);

    public static Stamp Write(string path, ReadOnlySpan<byte> contents, SaveCompression compression)
    {
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        var temp = TempFiles.TempPathOf(path);
        Stamp stamp;
        try
        {
            // Held exclusively until renamed: that is how a cleanup tells a live writer's file from a stale one.
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 16384))
            {
                if (compression == SaveCompression.Gzip)
                {
                    using var gzip = new GZipStream(file, SaveJson.Level, leaveOpen: true);
                    gzip.Write(contents);
                }
                else file.Write(contents);
                file.Flush(flushToDisk: true);
                // The cleanup's grace counts from the last write time, and the lock ends at the close below, just
                // before the rename: stamped now, a long flush cannot leave the file unlocked and already old.
                File.SetLastWriteTimeUtc(file.SafeFileHandle, DateTime.UtcNow);
                // A rename keeps both, so they identify the file at its final path as well.
                stamp = new Stamp(file.Length, File.GetLastWriteTimeUtc(file.SafeFileHandle));
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        FolderFlush.Flush(folder);
        TempFiles.RemoveStale(path);
        return stamp;
    }

    private static void TryDelete(string temp)
    {
        try { File.Delete(temp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Deletes the file and any temporary file a crash left beside it.</summary>
    public static void Delete(string path)
    {
        File.Delete(path);
        TempFiles.RemoveStale(path);
    }
}
