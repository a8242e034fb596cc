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
            foreach (var path in new[] { folder, HostLog.FolderOf(folder) })
            {
                Directory.CreateDirectory(path);
                using var probe = new FileStream(Path.Combine(path, $".write-test-{Environment.ProcessId}"), FileMode.Create, FileAccess.Write,
                    FileShare.None, 1, FileOptions.DeleteOnClose);
                probe.WriteByte(0);
            }
        }
        catch (Exception ex) when (IsFileSystemFailure(ex))
        {
            throw new ArgumentException($"The data folder '{folder}' cannot be created or written: {ex.Message} Set PersistentDataPath to a writable folder.");
        }
        return folder;
    }

    private static bool IsFileSystemFailure(Exception ex) => ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;
}
