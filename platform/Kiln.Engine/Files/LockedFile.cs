using Microsoft.Win32.SafeHandles;

namespace Kiln.Engine;

/// <summary>
/// A file that several processes change, each change made while holding the file's lock; or a lock file one of them
/// holds for its life.
/// </summary>
public static class LockedFile
{
    /// <summary>How long a lock held elsewhere is waited for: far longer than one short change takes.</summary>
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Opens a regular file for reading and writing, creating it when missing, and waits until this handle alone
    /// holds the file's exclusive lock: the lock that processes sharing a file take for one short change or read of
    /// it. Closing the stream lets the lock go. A lock held elsewhere for longer than <paramref name="wait"/>
    /// (<see cref="DefaultWait"/> when not given) is an <see cref="IOException"/>. Where the platform has no such lock (outside Linux) the open is exclusive
    /// instead, and fails at once while another process has the file open.
    /// </summary>
    public static FileStream Open(string path, TimeSpan? wait = null)
    {
        if (File.Exists(path) && FileKind.NotRegular(path) is { } kind) throw new NotRegularFileException(path, kind);
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
        SafeFileHandle handle = NativeFile.OpenRegular(path, NativeFile.ReadWrite | NativeFile.Create);
        try
        {
            NativeFile.LockExclusively(handle, path, wait ?? DefaultWait);
            return new FileStream(handle, FileAccess.ReadWrite, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/>, created when missing, held by this handle alone for as long as it stays open: a
    /// lock one process keeps for its life, which the system lets go when the process ends, however it ends. Null at
    /// once when another process (or another handle of this one) holds it, or the file cannot be opened.
    /// </summary>
    public static FileStream? TryHold(string path)
    {
        try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }
}
