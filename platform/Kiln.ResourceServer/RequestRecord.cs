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

    private sealed record Entry(bool IsGet, string PathTail, string Line);

    /// <summary>"METHOD /path?query STATUS", the method and target escaped and cut to their bounds.</summary>
    public static string Line(string method, string path, string query, int status) =>
        $"{LogText.Escape(method, MaxMethodLength)} {LogText.Escape(path + query, MaxTargetLength)} {status}";

    public void Add(string method, string path, string line)
    {
        // The path's end is what callers match on (".bundle", "/a.json"), so a long path keeps its tail.
        var tail = path.Length > MaxTargetLength ? path[^MaxTargetLength..] : path;
        lock (_recent)
        {
            if (_recent.Count == Capacity) _recent.Dequeue();
            _recent.Enqueue(new Entry(HttpMethods.IsGet(method), tail, line));
        }
    }

    public IReadOnlyCollection<string> Lines
    {
        get { lock (_recent) return _recent.Select(e => e.Line).ToArray(); }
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
