using System.Text;
using System.Text.Json;

namespace Kiln.Analytics;

/// <summary>
/// The events not yet accepted by the receiver, one JSON line each, in a file that survives exits and crashes.
/// Appends go to the end; a sent batch is removed from the front by rewriting the rest to a new file that replaces
/// the old one, so a crash at any point leaves either the old or the new queue.
/// </summary>
internal sealed class EventQueueFile
{
    private readonly object _gate = new();

    public EventQueueFile(string folder)
    {
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, "events.jsonl");
    }

    public string FilePath { get; }

    public void Append(IReadOnlyList<string> lines)
    {
        if (lines.Count == 0) return;
        lock (_gate)
        {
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
            lock (_gate) return File.Exists(FilePath) && new FileInfo(FilePath).Length > 0;
        }
    }

    /// <summary>
    /// Up to <paramref name="max"/> events from the front, and how many queued lines they span: lines that are not
    /// a JSON object (a torn write) are counted so that <see cref="RemoveFront"/> drops them too.
    /// </summary>
    public (List<string> Events, int LinesSpanned, int Damaged) PeekFront(int max)
    {
        lock (_gate)
        {
            var events = new List<string>();
            int spanned = 0, damaged = 0;
            if (!File.Exists(FilePath)) return (events, 0, 0);
            foreach (var line in File.ReadLines(FilePath, Encoding.UTF8))
            {
                if (events.Count >= max) break;
                spanned++;
                if (line.Length == 0) continue;
                if (IsJsonObject(line)) events.Add(line);
                else damaged++;
            }
            return (events, spanned, damaged);
        }
    }

    public void RemoveFront(int lines)
    {
        if (lines <= 0) return;
        lock (_gate)
        {
            var rest = File.ReadLines(FilePath, Encoding.UTF8).Skip(lines).Where(l => l.Length > 0).ToList();
            FileReplace.Write(FilePath, Encoding.UTF8.GetBytes(string.Concat(rest.Select(l => l + "\n"))));
        }
    }

    public int Count
    {
        get
        {
            lock (_gate) return File.Exists(FilePath) ? File.ReadLines(FilePath).Count(l => l.Length > 0) : 0;
        }
    }

    private static bool IsJsonObject(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException) { return false; }
    }
}
