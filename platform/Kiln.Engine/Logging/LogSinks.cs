/*
 * Turns log entries into console lines, file lines or an in-memory list. The file sink puts the
 * local time in front of the text that the console sink's Format builds, so a change there alters
 * both outputs. Log calls sinks on whichever thread logs, so each sink locks its writer or list
 * around every use.
 */
namespace Kiln.Engine;

public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? _writer;

    /// <summary>Writes to <paramref name="writer"/>, or to standard output when none is given.</summary>
    public ConsoleLogSink(TextWriter? writer = null) => _writer = writer;

    public void Write(in LogEntry entry)
    {
        var line = Format(entry);
        // Looked up on each write, so a later Console.SetOut takes effect when no writer was
        // given.
        var w = _writer ?? Console.Out;
        lock (w) w.WriteLine(line);
    }

    /// <summary>
    /// Frame 42, Warning, "Low" gives "[    42] WARN  Low"; tags are padded to five characters so
    /// the texts line up.
    /// </summary>
    public static string Format(in LogEntry entry) =>
        $"[{entry.Frame,6}] {LevelTag(entry.Level)} {entry.Text}";

    private static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };
}

/// <summary>Appends every entry to a text file, flushed line by line so a crash loses nothing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        // The full path comes first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        FilePath = path;
    }

    public string FilePath { get; }

    public void Write(in LogEntry entry)
    {
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {ConsoleLogSink.Format(entry)}";
        lock (_writer) _writer.WriteLine(line);
    }

    public void Dispose()
    {
        lock (_writer) _writer.Dispose();
    }
}

/// <summary>Keeps every entry in memory, for tests to read.</summary>
public sealed class LogCapture : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        // Returns a copy, so a caller can enumerate it while other threads log.
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Texts(LogLevel? level = null)
    {
        lock (_entries) return _entries.Where(e => level is null || e.Level == level).Select(e => e.Text).ToArray();
    }

    public bool Contains(LogLevel level, string text)
    {
        lock (_entries) return _entries.Any(e => e.Level == level && e.Text == text);
    }

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}
