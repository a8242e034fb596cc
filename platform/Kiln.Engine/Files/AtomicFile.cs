namespace Kiln.Engine;

/// <summary>
/// The one way a state file is replaced, so that a crash or power cut at any moment leaves either the old or the new
/// contents: the new bytes go to a temporary file of this writer's own beside it, are flushed to the disk, the
/// temporary file is renamed over the old one in a single step, and the folder entry is flushed. A failed write
/// removes its temporary file and leaves the old file as it was. Writers of one file in other processes never share a
/// temporary name: the last rename wins.
/// </summary>
public static class AtomicFile
{
    private const int BufferSize = 16384;

    public static FileStamp Write(string path, ReadOnlySpan<byte> contents) =>
        Write(path, contents, static (file, bytes) => file.Write(bytes));

    /// <summary>For contents produced as a stream (compressed, serialized): <paramref name="writeContents"/> writes them whole.</summary>
    public static FileStamp Write(string path, Action<Stream> writeContents) =>
        Write(path, writeContents, static (file, write) => write(file));

    private delegate void ContentWriter<T>(Stream file, T contents) where T : allows ref struct;

    private static FileStamp Write<T>(string path, T contents, ContentWriter<T> write) where T : allows ref struct
    {
        var (temp, file) = OpenTemp(path, null);
        try
        {
            using (file)
            {
                write(file, contents);
                return Commit(temp, file, path);
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        finally
        {
            // Best effort, after the write has succeeded or failed: a crashed writer's leftovers go.
            TempFiles.RemoveStale(path);
        }
    }

    /// <summary>
    /// Writes a file that must not be replaced once it exists, such as a key: it appears whole under its name, and of two
    /// writers at once exactly one wins. False when the name was taken (by now or before); the file there is the one.
    /// <paramref name="mode"/> sets the permissions from creation on, where the platform has them.
    /// </summary>
    public static bool WriteNew(string path, ReadOnlySpan<byte> contents, UnixFileMode? mode = null)
    {
        if (File.Exists(path)) return false;
        var (temp, file) = OpenTemp(path, mode);
        try
        {
            using (file)
            {
                file.Write(contents);
                file.Flush(flushToDisk: true);
            }
            var won = ExclusiveRename.TryMove(temp, path);
            if (won) FolderFlush.FlushAfterRename(FolderOf(path));
            return won;
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>
    /// Gives a finished file that the caller wrote beside <paramref name="path"/> (a verified download) its final name,
    /// with the same guarantees: the caller has flushed its contents to the disk before closing it (the writer holds
    /// the stream, and flushing there keeps parallel writers apart), and the folder is flushed after the rename. A
    /// <paramref name="renameLock"/> is held for the rename alone, never for the flush. A caller committing a batch of
    /// files into one folder may pass <paramref name="flushFolder"/> false and call <see cref="FlushFolder"/> once
    /// after the batch: until then a power cut may lose a rename, never a file's contents under its name.
    /// </summary>
    public static void MoveInto(string finishedFile, string path, object? renameLock = null, bool flushFolder = true)
    {
        var folder = FolderOf(path);
        Directory.CreateDirectory(folder);
        if (renameLock is null) File.Move(finishedFile, path, overwrite: true);
        else lock (renameLock) File.Move(finishedFile, path, overwrite: true);
        if (flushFolder) FolderFlush.FlushAfterRename(folder);
    }

    /// <summary>Makes the renames made in <paramref name="folder"/> so far survive a power cut.</summary>
    public static void FlushFolder(string folder) => FolderFlush.FlushAfterRename(Path.GetFullPath(folder));

    /// <summary>Deletes the file and any temporary file that a crashed writer left beside it.</summary>
    public static void Delete(string path)
    {
        File.Delete(path);
        TempFiles.RemoveStale(path);
    }

    /// <summary>
    /// Deletes the temporary files that crashed writers left beside <paramref name="path"/>, for a file that is
    /// changed in place from now on (emptied, appended to) and so no longer cleans up after its atomic writes.
    /// </summary>
    public static void RemoveLeftovers(string path) => TempFiles.RemoveStale(path);

    private static (string Temp, FileStream File) OpenTemp(string path, UnixFileMode? mode)
    {
        Directory.CreateDirectory(FolderOf(path));
        var temp = TempFiles.TempPathOf(path);
        // Held exclusively until renamed: that is how a cleanup tells a live writer's file from a stale one.
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = BufferSize };
        if (mode is { } unixMode && !OperatingSystem.IsWindows()) options.UnixCreateMode = unixMode;
        return (temp, new FileStream(temp, options));
    }

    private static FileStamp Commit(string temp, FileStream file, string path)
    {
        file.Flush(flushToDisk: true);
        // A cleanup's grace counts from the last write time, and the lock ends at the close, just before the rename:
        // stamped now, a long flush cannot leave the file unlocked and already old.
        File.SetLastWriteTimeUtc(file.SafeFileHandle, DateTime.UtcNow);
        var stamp = new FileStamp(file.Length, File.GetLastWriteTimeUtc(file.SafeFileHandle));
        file.Dispose();
        File.Move(temp, path, overwrite: true);
        FolderFlush.FlushAfterRename(FolderOf(path));
        return stamp;
    }

    private static string FolderOf(string path) => Path.GetDirectoryName(Path.GetFullPath(path))!;

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
