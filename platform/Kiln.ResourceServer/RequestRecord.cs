using Kiln.Engine;
using Microsoft.AspNetCore.Http;

namespace Kiln.ResourceServer;

/// <summary>
/// The most recent requests, a fixed number of them, each cut to a bounded length: a long-running server or a
/// peer sending huge query strings cannot grow it.
/// </summary>
internal sealed class RequestRecord
{
    public const int Capacity = 2048;

    /// <summary>Longest request target (path and query) kept or logged, in characters.</summary>
    public const int MaxTargetLength = 240;

    private const int MaxMethodLength = 16;

    private readonly Queue<Entry> _recent = new();

    /// <summary>A request as counted at its start; its line is filled in when the response ends.</summary>
    public sealed class Entry(bool isGet, string pathTail)
    {
        public bool IsGet { get; } = isGet;
        public string PathTail { get; } = pathTail;
        public volatile string? Line;
    }

    /// <summary>"METHOD /path?query STATUS", the method and target escaped and cut to their bounds.</summary>
    public static string Line(string method, string path, string query, int status) =>
        $"{LogText.Escape(method, MaxMethodLength)} {LogText.Escape(path + query, MaxTargetLength)} {status}";

    /// <summary>
    /// Counts a request when it arrives, so a client that has its answer always finds its request counted (the
    /// response's end can run after the client has read the last byte).
    /// </summary>
    public Entry Begin(string method, string path)
    {
        // The path's end is what callers match on (".bundle", "/a.json"), so a long path keeps its tail.
        var entry = new Entry(HttpMethods.IsGet(method), path.Length > MaxTargetLength ? path[^MaxTargetLength..] : path);
        lock (_recent)
        {
            if (_recent.Count == Capacity) _recent.Dequeue();
            _recent.Enqueue(entry);
        }
        return entry;
    }

    public static void Finish(Entry entry, string line) => entry.Line = line;

    /// <summary>The lines of the requests that have ended, in the order they arrived.</summary>
    public IReadOnlyCollection<string> Lines
    {
        get { lock (_recent) return _recent.Select(e => e.Line).OfType<string>().ToArray(); }
    }

    public int CountGets(string suffix)
    {
        lock (_recent) return _recent.Count(e => e.IsGet && e.PathTail.EndsWith(suffix, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_recent) _recent.Clear();
    }
}
