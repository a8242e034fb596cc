using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kiln.ResourceServer;

/// <summary>Where an open file really is, asked of the open handle rather than of a name that may have changed since.</summary>
internal static class OpenedPath
{
    /// <summary>The full path of the opened file, links resolved; null where the system cannot say.</summary>
    public static string? Of(SafeFileHandle handle)
    {
        if (OperatingSystem.IsLinux())
        {
            // The kernel's own record of what this descriptor opened; a deleted file ends in " (deleted)" and fails the check.
            return new FileInfo($"/proc/self/fd/{handle.DangerousGetHandle().ToInt32()}").LinkTarget;
        }
        if (OperatingSystem.IsWindows()) return FinalPath(handle);
        return null;
    }

    private static string? FinalPath(SafeFileHandle handle)
    {
        var buffer = new char[1024];
        var length = GetFinalPathNameByHandleW(handle, buffer, (uint)buffer.Length, 0);
        if (length == 0 || length >= buffer.Length) return null;
        var path = new string(buffer, 0, (int)length);
        if (path.StartsWith(@"\\?\UNC\", StringComparison.Ordinal)) return @"\\" + path[8..];
        return path.StartsWith(@"\\?\", StringComparison.Ordinal) ? path[4..] : path;
    }

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode, SetLastError = true)]
    private static extern uint GetFinalPathNameByHandleW(SafeFileHandle file, [Out] char[] path, uint length, uint flags);
}
