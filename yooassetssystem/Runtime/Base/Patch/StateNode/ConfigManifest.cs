namespace YooAssetsSystem.Patch;

/// <summary>The config manifest: one relative path per line; blank lines and "#" lines skipped; repeats once.</summary>
internal static class ConfigManifest
{
    public static List<string> Entries(string text)
    {
        string[] lines = text.Contains("\r\n") ? text.Split('\r', '\n')
            : text.Contains('\r') ? text.Split('\r')
            : text.Split('\n');
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var entries = new List<string>();
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (seen.Add(line)) entries.Add(line);
        }
        return entries;
    }

    /// <summary>
    /// Whether an entry named by the server may become a file under the config folder: relative, "/" between
    /// folders, no empty, "." or ".." segment, no backslash or control character.
    /// </summary>
    public static bool IsSafe(string entry)
    {
        if (entry.Length == 0 || Path.IsPathRooted(entry) || entry.Contains('\\') || entry.Contains(':')) return false;
        if (entry.Any(char.IsControl)) return false;
        return entry.Split('/').All(s => s.Length > 0 && s != "." && s != "..");
    }
}
