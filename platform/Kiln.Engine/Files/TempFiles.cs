using System.Globalization;
using System.Security.Cryptography;

namespace Kiln.Engine;

/// <summary>
/// The temporary files that atomic writes leave beside a file while they run: "&lt;file&gt;.&lt;writer&gt;.tmp", one
/// name per process and thread, so two writers of the same file never open the same temporary file. A crash
/// leaves its temporary file behind; <see cref="RemoveStale"/> removes the ones no writer holds any more.
/// </summary>
internal static class TempFiles
{
    private const string Extension = ".tmp";

    /// <summary>Random, so processes in different process-id spaces (containers sharing a folder) differ too.</summary>
    private static readonly string ProcessToken = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    /// <summary>
    /// A temporary file younger than this may belong to a writer that has created it but not yet locked it, so it
    /// is left alone even when it is not locked.
    /// </summary>
    private static readonly TimeSpan CreationGrace = TimeSpan.FromSeconds(10);

    /// <summary>The temporary file of this process and thread beside <paramref name="path"/>.</summary>
    public static string TempPathOf(string path) =>
        path + "." + ProcessToken + "-" + Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture) + Extension;

    /// <summary>
    /// Deletes the temporary files beside <paramref name="path"/> that no writer holds open: those of this naming
    /// older than <see cref="CreationGrace"/>, and "&lt;file&gt;.tmp", the one fixed name of earlier builds (whose
    /// writers hold it locked too). A live writer keeps its file locked from creation to rename, so a file that
    /// can be opened exclusively is stale.
    /// </summary>
    public static void RemoveStale(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        var name = Path.GetFileName(path);
        List<string> temps;
        // Best effort: the write it follows has already succeeded, and a folder that cannot be listed keeps its files.
        try { temps = Directory.EnumerateFiles(folder, "*" + Extension).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        var cutoff = DateTime.UtcNow - CreationGrace;
        foreach (var temp in temps)
        {
            var tempName = Path.GetFileName(temp);
            if (tempName == name + Extension || (IsWriterTempOf(tempName, name) && File.GetLastWriteTimeUtc(temp) < cutoff))
                DeleteIfUnlocked(temp);
        }
    }

    /// <summary>
    /// "&lt;name&gt;.&lt;16 hex digits&gt;-&lt;digits&gt;.tmp", and "&lt;name&gt;.&lt;32 hex digits&gt;.tmp" of the earlier
    /// writers that named their temporary files by a random id.
    /// </summary>
    private static bool IsWriterTempOf(string candidate, string name)
    {
        if (candidate.Length <= name.Length + 1 + Extension.Length
            || !candidate.StartsWith(name + ".", StringComparison.Ordinal) || !candidate.EndsWith(Extension, StringComparison.Ordinal)) return false;
        var writer = candidate.AsSpan(name.Length + 1, candidate.Length - name.Length - 1 - Extension.Length);
        if (writer.Length == 32 && IsAll(writer, char.IsAsciiHexDigitLower)) return true;
        var dash = writer.IndexOf('-');
        return dash == 16 && writer.Length > 17 && IsAll(writer[..dash], char.IsAsciiHexDigitLower) && IsAll(writer[(dash + 1)..], char.IsAsciiDigit);
    }

    private static bool IsAll(ReadOnlySpan<char> text, Func<char, bool> test)
    {
        foreach (var c in text)
            if (!test(c)) return false;
        return true;
    }

    private static void DeleteIfUnlocked(string temp)
    {
        try
        {
            // Deleted when this handle closes; opening fails while a writer holds the file.
            using var _ = new FileStream(temp, FileMode.Open, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Held by a live writer, already gone, or not ours to delete: left as it is.
        }
    }
}
