/*
 * Collects log entries in one list, locked for each access, so tests can read it while other
 * threads log.
 */
using Kiln.Engine;

namespace Kiln.Testing;

/// <summary>Keeps every log entry in memory for the test to read.</summary>
public sealed class LogCapture : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        // Copied under the lock, so entries logged later neither appear in the result nor break
        // its enumeration.
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Texts(LogLevel? level = null)
    {
        lock (_entries) return _entries.Where(e => level is null || e.Level == level).Select(e => e.Text).ToArray();
    }

    public bool Contains(LogLevel level, string text)
    {
        // Compares the whole text, case included; part of a message does not match.
        lock (_entries) return _entries.Any(e => e.Level == level && e.Text == text);
    }

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}
