using System.Collections.Concurrent;

namespace Kiln.Analytics;

/// <summary>
/// Replaces a file whole through a temporary file of this writer's own, renamed over it: two processes of the app on
/// one data folder never share a temporary name, and a reader sees the old or the new contents.
/// </summary>
internal static class FileReplace
{
    /// <summary>A writer's temporary file lives for one write; one this old was left by a process that died.</summary>
    private static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    private static readonly ConcurrentDictionary<string, bool> Swept = new(StringComparer.Ordinal);

    public static void Write(string path, ReadOnlySpan<byte> contents)
    {
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            TryDelete(temp);
        }
        if (Swept.TryAdd(path, true)) RemoveStale(path);
    }

    /// <summary>Once per file and process: the temporary files that killed writers left beside it.</summary>
    private static void RemoveStale(string path)
    {
        var name = Path.GetFileName(path);
        var cutoff = DateTime.UtcNow - StaleAfter;
        try
        {
            foreach (var temp in Directory.EnumerateFiles(Path.GetDirectoryName(path)!, name + ".*.tmp"))
            {
                var tempName = Path.GetFileName(temp);
                if (tempName.Length != name.Length + 37) continue;
                var writer = tempName.AsSpan(name.Length + 1, 32);
                if (!writer.ContainsAnyExcept("0123456789abcdef") && File.GetLastWriteTimeUtc(temp) < cutoff) TryDelete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
