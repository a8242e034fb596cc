namespace Kiln.Analytics;

/// <summary>
/// "sender.lock" in a queue folder, held open exclusively by the one process that sends the folder's queue, for as
/// long as its client lives; the system lets it go when the process ends, however it ends.
/// </summary>
internal static class SenderLock
{
    /// <summary>The held lock, or null when another process (or another instance of this one) holds it.</summary>
    public static FileStream? TryTake(string path)
    {
        try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }
}
