using System.Globalization;
using System.Text;
using Kiln.Engine;

namespace Kiln.Analytics;

/// <summary>
/// The events not yet accepted by the receiver, one JSON line each, in a file that survives exits and crashes.
/// The file is UTF-8 bytes and nothing else: no byte-order mark is looked for, and a line that is not valid UTF-8
/// holding one JSON object is damaged and skipped. Appends go to the end; a sent batch is removed from the front by
/// moving the read mark kept in "events.sent" (replaced whole), so removing a batch costs what the batch costs.
/// Once everything is sent the file is replaced by an empty one and the mark goes. A crash at any point leaves
/// the events after the last mark written; an accepted batch whose mark was not yet written is sent again.
/// </summary>
internal sealed class EventQueueFile
{
    /// <summary>A post's limit, which a batch's JSON array must fit: its lines, a comma between two, and the brackets.</summary>
    public const int MaxBatchBytes = 1 << 20;

    /// <summary>The longest line taken as an event: alone in a batch, between the brackets.</summary>
    private const int MaxLineBytes = MaxBatchBytes - 2;

    private const int MaxMarkBytes = 32;

    private readonly object _gate = new();
    private readonly string _markPath;

    /// <summary>Where the first line not yet accepted begins.</summary>
    private long _start;

    /// <summary>The mark file on disk says nothing about the file as it is (emptied, past its end, damaged).</summary>
    private bool _markOutdated;

    public EventQueueFile(string folder)
    {
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, "events.jsonl");
        _markPath = Path.Combine(folder, "events.sent");
        _start = ReadMark();
    }

    public string FilePath { get; }

    public void Append(IReadOnlyList<string> lines)
    {
        if (lines.Count == 0) return;
        lock (_gate)
        {
            // An outdated mark must be gone before the file grows past it, or a restart would skip what it covers.
            ClearOutdatedMark();
            using var stream = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            // A line cut short by a crash must not swallow the next one.
            var needsBreak = false;
            if (stream.Length > 0)
            {
                stream.Seek(-1, SeekOrigin.End);
                needsBreak = stream.ReadByte() != '\n';
            }
            stream.Seek(0, SeekOrigin.End);
            var text = new StringBuilder();
            if (needsBreak) text.Append('\n');
            foreach (var line in lines) text.Append(line).Append('\n');
            stream.Write(Encoding.UTF8.GetBytes(text.ToString()));
            stream.Flush(flushToDisk: true);
        }
    }

    public bool HasEvents
    {
        get
        {
            lock (_gate) return File.Exists(FilePath) && new FileInfo(FilePath).Length > _start;
        }
    }

    /// <summary>
    /// Up to <paramref name="max"/> events from the front, and how many bytes of the queue they span: damaged lines
    /// among them are counted so that <see cref="RemoveFront"/> drops them too.
    /// </summary>
    public (List<string> Events, long BytesSpanned, int Damaged) PeekFront(int max)
    {
        lock (_gate)
        {
            var events = new List<string>();
            long spanned = 0;
            var damaged = 0;
            if (!File.Exists(FilePath)) return (events, 0, 0);
            using var lines = new QueueLines(FilePath, _start, MaxLineBytes);
            while (events.Count < max && lines.Next() is { } line)
            {
                // A batch stays within a post's limit: its array is the lines spanned (each newline a comma or the
                // closing bracket) and the opening bracket. Its first line always goes: no line is longer than fits.
                if (spanned > 0 && spanned + line.Spanned + 1 > MaxBatchBytes) break;
                spanned += line.Spanned;
                if (line.Length == 0) continue;
                if (line.Text is { } text) events.Add(text);
                else damaged++;
            }
            return (events, spanned, damaged);
        }
    }

    public void RemoveFront(long bytes)
    {
        if (bytes <= 0) return;
        lock (_gate)
        {
            var next = _start + bytes;
            if (next < new FileInfo(FilePath).Length)
            {
                AtomicFile.Write(_markPath, Encoding.ASCII.GetBytes(next.ToString(CultureInfo.InvariantCulture)));
                _start = next;
                return;
            }
            // All sent: the file is emptied first, so a crash before the mark goes leaves it past the end, where it
            // counts for nothing.
            AtomicFile.Write(FilePath, ReadOnlySpan<byte>.Empty);
            _start = 0;
            _markOutdated = true;
            try { ClearOutdatedMark(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* the next append clears it */ }
        }
    }

    /// <summary>The lines not yet accepted, damaged ones included.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                if (!File.Exists(FilePath)) return 0;
                using var lines = new QueueLines(FilePath, _start, MaxLineBytes);
                var count = 0;
                while (lines.Next() is { } line)
                    if (line.Length > 0) count++;
                return count;
            }
        }
    }

    /// <summary>
    /// The mark as written last. None, or one past the end (the file was emptied and the mark not yet removed),
    /// means the whole file; so does a damaged one, whose events then go again rather than not at all.
    /// </summary>
    private long ReadMark()
    {
        if (!File.Exists(_markPath)) return 0;
        var length = File.Exists(FilePath) ? new FileInfo(FilePath).Length : 0;
        var mark = TryReadMark();
        if (mark <= length) return mark.Value;
        if (mark is null && length > 0) Log.Warning("[Analytics] the queue's read mark is damaged; its events are sent from the start");
        _markOutdated = true;
        return 0;
    }

    private void ClearOutdatedMark()
    {
        if (!_markOutdated) return;
        AtomicFile.Delete(_markPath);
        _markOutdated = false;
    }

    private long? TryReadMark()
    {
        try
        {
            using var stream = new FileStream(_markPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            var buffer = new byte[MaxMarkBytes + 1];
            var filled = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            return filled <= MaxMarkBytes && long.TryParse(buffer.AsSpan(0, filled), NumberStyles.None, CultureInfo.InvariantCulture, out var mark)
                ? mark
                : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }
}
