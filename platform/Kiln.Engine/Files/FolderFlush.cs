using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Kiln.Engine;

/// <summary>
/// Flushes a folder's entries to the disk, so a rename inside it survives a power cut. Only where the platform
/// allows opening a folder (Linux, macOS); elsewhere, and on any failure, nothing happens: the file's own
/// contents are flushed already, and the rename is then as durable as the file system makes it.
/// </summary>
internal static partial class FolderFlush
{
    private const int ReadOnly = 0;

    private static readonly ConcurrentDictionary<string, FlushGroup> Groups = new(StringComparer.Ordinal);

    /// <summary>
    /// Flushes <paramref name="folder"/> for a rename the caller has just made in it. Callers at once share a flush:
    /// one that finds a flush already running waits for it and runs the next only if its rename came too late for
    /// it, so ten downloads committing into one folder cost a few flushes, not ten, and each still returns only once
    /// its rename is on the disk.
    /// </summary>
    public static void FlushAfterRename(string folder)
    {
        var group = Groups.GetOrAdd(folder, static _ => new FlushGroup());
        var mine = Interlocked.Increment(ref group.Requested);
        lock (group)
        {
            if (Volatile.Read(ref group.Flushed) >= mine) return;
            // Every rename counted by now was made before this flush begins, so the flush covers it.
            var covered = Volatile.Read(ref group.Requested);
            Flush(folder);
            Volatile.Write(ref group.Flushed, covered);
        }
    }

    public static void Flush(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            var fd = Open(folder, ReadOnly);
            if (fd < 0) return;
            FSync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [DllImport("libc", EntryPoint = "open")]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync")]
    private static extern int FSync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
