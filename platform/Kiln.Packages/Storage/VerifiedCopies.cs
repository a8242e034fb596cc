using System.Globalization;
using System.Text;
using Kiln.Engine;
using Kiln.Packages.Formats;

namespace Kiln.Packages;

/// <summary>
/// The cache's index of bundle copies already found whole ("verified.stamps"): a copy whose length and last write
/// time are still those it had when its SHA-256 matched is trusted by the download plan without being read again.
/// Any edit of a file moves its last write time, but only to the file system's coarse clock, so a stamp counts only
/// when it was taken at least <see cref="Settled"/> after that write: an edit in the same tick as the check could
/// otherwise keep the stamp. A missing or damaged index only costs hashing the copies again.
/// </summary>
internal sealed class VerifiedCopies(string cacheRoot)
{
    /// <summary>Longer than any file system's time stamp granularity (two seconds on the coarsest).</summary>
    public static readonly TimeSpan Settled = TimeSpan.FromSeconds(2);

    // A line is "name length writeTicks verifiedTicks"; bundle names hold no spaces.
    private const int MaxIndexBytes = 16 << 20;

    private readonly string _indexPath = Path.Combine(cacheRoot, "verified.stamps");
    private readonly object _gate = new();
    private readonly object _saving = new();
    private Dictionary<string, Stamp>? _entries;
    private bool _changed;

    private readonly record struct Stamp(long Length, long WriteTicks, long VerifiedTicks);

    public string CacheRoot => cacheRoot;

    /// <summary>Whether the copy at <paramref name="file"/> is the one that was verified, by its stamp alone.</summary>
    public bool Trusts(string bundle, FileInfo file)
    {
        lock (_gate)
            return Entries.TryGetValue(bundle, out var stamp)
                   && stamp.Length == file.Length
                   && stamp.WriteTicks == file.LastWriteTimeUtc.Ticks
                   && stamp.WriteTicks <= stamp.VerifiedTicks - Settled.Ticks;
    }

    /// <summary>Notes a copy whose bytes matched, with the stamp it had before they were read and when that was.</summary>
    public void Record(string bundle, long length, DateTime lastWriteUtc, DateTime verifiedUtc)
    {
        var stamp = new Stamp(length, lastWriteUtc.Ticks, verifiedUtc.Ticks);
        lock (_gate)
        {
            if (Entries.TryGetValue(bundle, out var known) && known == stamp) return;
            Entries[bundle] = stamp;
            _changed = true;
        }
    }

    /// <summary>
    /// Writes the index when it changed, without the entries of copies no longer in the cache. A
    /// failed write (a full disk) is no failure of the caller: those copies are hashed again next time.
    /// </summary>
    public void Save()
    {
        // Saves run one at a time, snapshot and write together: an older snapshot is never written over a newer one.
        lock (_saving) SaveNow();
    }

    private void SaveNow()
    {
        string text;
        lock (_gate)
        {
            if (!_changed) return;
            foreach (var gone in Entries.Keys.Where(name => !File.Exists(Path.Combine(cacheRoot, "bundles", name))).ToArray()) Entries.Remove(gone);
            var lines = new StringBuilder();
            foreach (var (name, s) in Entries.OrderBy(e => e.Key, StringComparer.Ordinal))
                lines.Append(CultureInfo.InvariantCulture, $"{name} {s.Length} {s.WriteTicks} {s.VerifiedTicks}\n");
            text = lines.ToString();
            _changed = false;
        }
        try { AtomicFile.Write(_indexPath, Encoding.ASCII.GetBytes(text)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private Dictionary<string, Stamp> Entries => _entries ??= Load();

    private Dictionary<string, Stamp> Load()
    {
        var entries = new Dictionary<string, Stamp>(StringComparer.Ordinal);
        try
        {
            if (PackageStorage.BoundedBytes(_indexPath, MaxIndexBytes) is not { } bytes) return entries;
            foreach (var line in Encoding.ASCII.GetString(bytes).Split('\n'))
                if (Parse(line) is var (name, stamp)) entries[name] = stamp;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return entries;
    }

    private static (string Name, Stamp Stamp)? Parse(string line)
    {
        var parts = line.Split(' ');
        if (parts.Length != 4 || !PackagePaths.IsValidBundleFileName(parts[0])) return null;
        return long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var length)
               && long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var written)
               && long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var verified)
            ? (parts[0], new Stamp(length, written, verified))
            : null;
    }
}
