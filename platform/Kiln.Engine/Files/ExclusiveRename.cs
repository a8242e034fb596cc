using System.Runtime.InteropServices;

namespace Kiln.Engine;

/// <summary>
/// Gives a whole file its final name only if that name is free, atomically: of two processes doing it at once,
/// exactly one wins. (The runtime's no-overwrite move checks and then renames, which two processes can both pass.)
/// </summary>
internal static class ExclusiveRename
{
    /// <summary>True when <paramref name="temp"/> now stands under <paramref name="file"/>; false when the name was taken.</summary>
    public static bool TryMove(string temp, string file)
    {
        // A hard link fails when the name exists; the temporary name is then removed by the caller.
        if (!OperatingSystem.IsWindows())
        {
            if (Link(temp, file) == 0)
            {
                File.Delete(temp);
                return true;
            }
            if (Marshal.GetLastPInvokeError() == EEXIST) return false;
        }
        // Windows' move without replace is exclusive; elsewhere this is the fallback for a file system without hard
        // links, exclusive only against a name that already exists.
        try { File.Move(temp, file, overwrite: false); return true; }
        catch (IOException) when (File.Exists(file)) { return false; }
    }

    private const int EEXIST = 17; // the same on Linux and macOS

    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int Link([MarshalAs(UnmanagedType.LPUTF8Str)] string oldPath, [MarshalAs(UnmanagedType.LPUTF8Str)] string newPath);
}
