using Kiln.Engine;

namespace Farrowgate.Host;

/// <summary>
/// The persistent-data folder, made sure of before anything opens a file there: a path through a regular file or a
/// folder without write access is a settings mistake to name, not a crash at the first write.
/// </summary>
public static class DataFolder
{
    /// <summary>The full path of the folder, created and written to once; throws <see cref="ArgumentException"/> naming it.</summary>
    public static string Prepare(string? setting)
    {
        string folder;
        try { folder = setting is null ? App.PersistentDataPath : Path.GetFullPath(setting); }
        catch (Exception ex) when (IsFileSystemFailure(ex)) { throw new ArgumentException($"The data folder cannot be created: {ex.Message} Set PersistentDataPath to a writable folder."); }
        try
        {
            // The log folder too: it is the first thing written there.
            EnsureWritable(folder);
            EnsureWritable(HostLog.FolderOf(folder));
        }
        catch (Exception ex) when (IsFileSystemFailure(ex))
        {
            throw new ArgumentException($"The data folder '{folder}' cannot be created or written: {ex.Message} Set PersistentDataPath to a writable folder.");
        }
        return folder;
    }

    /// <summary>The folder of the --screenshot file, created and written to once; throws <see cref="ArgumentException"/> naming it.</summary>
    public static void PrepareScreenshotFolder(string screenshotPath)
    {
        string folder = screenshotPath;
        try
        {
            folder = Path.GetDirectoryName(Path.GetFullPath(screenshotPath)) ?? folder;
            EnsureWritable(folder);
        }
        catch (Exception ex) when (IsFileSystemFailure(ex))
        {
            throw new ArgumentException($"--screenshot: the folder '{folder}' cannot be created or written: {ex.Message}");
        }
    }

    private static void EnsureWritable(string folder)
    {
        Directory.CreateDirectory(folder);
        using var probe = new FileStream(Path.Combine(folder, $".write-test-{Environment.ProcessId}"), FileMode.Create, FileAccess.Write,
            FileShare.None, 1, FileOptions.DeleteOnClose);
        probe.WriteByte(0);
    }

    private static bool IsFileSystemFailure(Exception ex) => ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;
}
