using Microsoft.Win32.SafeHandles;

namespace Kiln.Engine;

/// <summary>A file that several processes change: each change is made while holding the file's lock.</summary>
public static class LockedFile
{
    /// <summary>
    /// Opens a regular file for reading and writing, creating it when missing, and waits until this handle alone
    /// holds the file's exclusive lock: the lock that processes sharing a file take for one short change or read of
    /// it. Closing the stream lets the lock go. Where the platform has no such lock (outside Linux) the open is
    /// exclusive instead, and fails at once while another process has the file open.
    /// </summary>
    public static FileStream Open(string path)
    {
        if (File.Exists(path) && FileKind.NotRegular(path) is { } kind) throw new NotRegularFileException(path, kind);
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
        SafeFileHandle handle = NativeFile.OpenRegular(path, NativeFile.ReadWrite | NativeFile.Create);
        try
        {
            NativeFile.LockExclusively(handle, path);
            return new FileStream(handle, FileAccess.ReadWrite, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }
}
