using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kiln.Engine;

/// <summary>
/// What a path or an open file is, asked of the file system: opening a named pipe for reading waits for a writer,
/// and a device may never end, so a file read whole must be a regular file.
/// </summary>
internal static partial class FileKind
{
    private const int AtCurrentFolder = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    // struct statx has the same layout on every Linux architecture: the mode is the 16 bits at offset 28.
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;

    /// <summary>Null for a regular file (or a link to one); otherwise what the path is, in words ("a named pipe").</summary>
    public static string? NotRegular(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var buffer = new byte[StatxSize];
            // A path the call cannot describe is left to the open, which names the reason; so is a C library
            // without the call.
            try
            {
                if (Statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0) return null;
            }
            catch (EntryPointNotFoundException) { return null; }
            return Describe(BitConverter.ToUInt16(buffer, StatxModeOffset) & 0xF000);
        }
        var attributes = File.GetAttributes(path);
        if (attributes.HasFlag(FileAttributes.Directory)) return "a folder";
        return attributes.HasFlag(FileAttributes.Device) ? "a device" : null;
    }

    /// <summary>
    /// The same for a file opened on Linux: what the descriptor really opened, whatever the name holds now. A C
    /// library without the call says nothing; the file was opened without waiting, so a pipe then reads as empty.
    /// </summary>
    public static string? NotRegular(SafeFileHandle file)
    {
        var buffer = new byte[StatxSize];
        var added = false;
        file.DangerousAddRef(ref added);
        try
        {
            if (Statx((int)file.DangerousGetHandle(), "", AtEmptyPath, StatxType, buffer) != 0)
                throw new IOException("The opened file cannot be described: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        }
        catch (EntryPointNotFoundException) { return null; }
        finally
        {
            if (added) file.DangerousRelease();
        }
        return Describe(BitConverter.ToUInt16(buffer, StatxModeOffset) & 0xF000);
    }

    private static string? Describe(int type) => type switch
    {
        0x8000 => null,
        0x1000 => "a named pipe",
        0x2000 => "a character device",
        0x6000 => "a block device",
        0xC000 => "a socket",
        0x4000 => "a folder",
        _ => "not a regular file",
    };

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int folder, string path, int flags, uint mask, [Out] byte[] buffer);
}
