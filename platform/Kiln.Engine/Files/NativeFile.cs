using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kiln.Engine;

/// <summary>
/// Opens files on Linux with the system's own call, for what the runtime's open cannot do: open a named pipe
/// without waiting for a writer (so that it can be refused), and leave the file's lock to the caller (the runtime
/// takes one itself, which fails at once where another process holds it).
/// </summary>
internal static partial class NativeFile
{
    // The same on every Linux architecture the runtime supports.
    public const int ReadOnly = 0;
    public const int ReadWrite = 2;
    public const int Create = 0x40;
    private const int NoControllingTerminal = 0x100;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;

    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int NewFileMode = 0x1B6; // rw-rw-rw-, less the umask: what the runtime's open creates

    private const int EPERM = 1;
    private const int ENOENT = 2;
    private const int EINTR = 4;
    private const int EWOULDBLOCK = 11;
    private const int EACCES = 13;
    private const int ENOTDIR = 20;
    private const int ENAMETOOLONG = 36;

    /// <summary>
    /// Opens <paramref name="path"/> (following links) and refuses anything but a regular file, before any byte is
    /// read: a named pipe is opened without waiting and closed again. Errors are the runtime's own exception types.
    /// </summary>
    public static SafeFileHandle OpenRegular(string path, int flags)
    {
        int fd;
        while ((fd = Open(path, flags | NonBlocking | NoControllingTerminal | CloseOnExec, NewFileMode)) < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno != EINTR) throw ErrorOf(errno, path);
        }
        var file = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (FileKind.NotRegular(file) is { } kind) throw new NotRegularFileException(path, kind);
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Waits until <paramref name="file"/> holds the exclusive lock of its file, for at most <paramref name="wait"/>;
    /// closing the file lets the lock go. A lock still held by another process after the wait (one stopped in a
    /// debugger, say) is an <see cref="IOException"/>; the caller closes the file, and the descriptor then goes
    /// (lock and all) as soon as the waiting call returns, which holds a reference to it until then.
    /// </summary>
    public static void LockExclusively(SafeFileHandle file, string path, TimeSpan wait)
    {
        if (Lock(file, LockExclusive | LockNonBlocking, path)) return;
        // Held by another: its hold is one short change, so the wait is on a worker, bounded here.
        var locking = Task.Run(() => Lock(file, LockExclusive, path));
        if (Task.WaitAny([locking], wait) < 0)
        {
            // The worker goes on waiting until the other process lets go; a failure it meets then is nobody's to report.
            locking.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            throw new IOException($"'{path}' stayed locked by another process for {wait.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s.");
        }
        locking.GetAwaiter().GetResult();
    }

    /// <summary>True once the lock is held; false when it is held elsewhere and the call was not to wait.</summary>
    private static bool Lock(SafeFileHandle file, int operation, string path)
    {
        var added = false;
        file.DangerousAddRef(ref added);
        try
        {
            while (Flock((int)file.DangerousGetHandle(), operation) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno == EWOULDBLOCK) return false;
                if (errno != EINTR) throw new IOException($"'{path}' cannot be locked: {Marshal.GetPInvokeErrorMessage(errno)}");
            }
            return true;
        }
        finally
        {
            if (added) file.DangerousRelease();
        }
    }

    private static Exception ErrorOf(int errno, string path) => errno switch
    {
        ENOENT when Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder && !Directory.Exists(folder) =>
            new DirectoryNotFoundException($"Could not find a part of the path '{path}'."),
        ENOENT => new FileNotFoundException($"Could not find file '{path}'.", path),
        ENOTDIR => new DirectoryNotFoundException($"Could not find a part of the path '{path}'."),
        EACCES or EPERM => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
        ENAMETOOLONG => new PathTooLongException($"The path '{path}' is too long."),
        _ => new IOException($"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'"),
    };

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);
}
