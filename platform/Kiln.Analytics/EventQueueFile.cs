using System.Globalization;
using System.Text;
using Kiln.Engine;

namespace Kiln.Analytics;

/// <summary>
/// The events not yet accepted by the receiver, one JSON line each, in a file that survives exits and crashes.
/// The file is UTF-8 bytes and nothing else: no byte-order mark is looked for, and a line that is not valid UTF-8
/// holding one JSON object is damaged and skipped. Appends go to the end; a sent batch is removed from the front by
/// moving the read mark kept in "events.sent" (replaced whole), so removing a batch costs what the batch costs.
/// Once everything is sent the file is emptied and the mark goes. A crash at any point leaves the events after
/// the last mark written; an accepted batch whose mark was not yet written is sent again. Other processes of the
/// app may append to the same file (only one of them sends): every append, read and emptying holds the file's
/// lock, so appends never interleave, a read never sees half an append, and an emptying never drops one.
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

    public EventQueueFile(string folder)
    {
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, "events.jsonl");
        _markPath = Path.Combine(folder, "events.sent");
        Reload();
    }

    public string FilePath { get; }

    public void Append(IReadOnlyList<string> lines)
    {
        if (lines.Count == 0) return;
        lock (_gate)
        {
            using var stream = LockedFile.Open(FilePath);
            // An outdated mark must be gone before the file grows past it, or a restart would skip what it covers.
            ClearOutdatedMark(stream.Length);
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

    /// <summary>Takes the read mark from the disk again: another process's sending may have moved it.</summary>
    public void Reload()
    {
        lock (_gate) _start = ReadMark();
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
            using var file = LockedFile.Open(FilePath);
            var lines = new QueueLines(file, _start, MaxLineBytes);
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
            using var file = LockedFile.Open(FilePath);
            var next = _start + bytes;
            if (next < file.Length)
            {
                AtomicFile.Write(_markPath, Encoding.ASCII.GetBytes(next.ToString(CultureInfo.InvariantCulture)));
                _start = next;
                return;
            }
            // All sent: emptied in place, where other processes append under the same lock, and before the mark
            // goes, so a crash in between leaves the mark past the end, where it counts for nothing.
            file.SetLength(0);
            file.Flush(flushToDisk: true);
            _start = 0;
            AtomicFile.RemoveLeftovers(FilePath);
            try { ClearOutdatedMark(0); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* the next append clears it */ }
        }
    }

    /// <summary>The lines not yet accepted, damaged ones included; none in a queue file that cannot be read.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                if (!File.Exists(FilePath)) return 0;
                try
                {
                    using var file = LockedFile.Open(FilePath);
                    // The mark on disk: in a process that does not send, the sending one moves it.
                    var lines = new QueueLines(file, MarkIn(file.Length) ?? 0, MaxLineBytes);
                    var count = 0;
                    while (lines.Next() is { } line)
                        if (line.Length > 0) count++;
                    return count;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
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
        if (MarkIn(length) is { } mark) return mark;
        if (TryReadMark() is null && length > 0) Log.Warning("[Analytics] the queue's read mark is damaged; its events are sent from the start");
        return 0;
    }

    /// <summary>The mark on disk when it describes a file of <paramref name="length"/> bytes; null otherwise.</summary>
    private long? MarkIn(long length) => TryReadMark() is { } mark && mark <= length ? mark : null;

    /// <summary>Removes a mark that says nothing about the file as it is (emptied, past its end, damaged).</summary>
    private void ClearOutdatedMark(long length)
    {
        if (File.Exists(_markPath) && MarkIn(length) is null) AtomicFile.Delete(_markPath);
    }

    private long? TryReadMark()
    {
        try
        {
            var bytes = BoundedFile.ReadAll(_markPath, MaxMarkBytes);
            return long.TryParse(bytes, NumberStyles.None, CultureInfo.InvariantCulture, out var mark) ? mark : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }
}
