/*
 * Formats log entries as text and writes them to a given writer or the console; the file sink
 * reuses the same format behind its own timestamp.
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
        // Console.Out is read at each write, so a later Console.SetOut takes effect.
        var w = _writer ?? Console.Out;
        lock (w) w.WriteLine(line);
    }

    /// <summary>
    /// Frame 42 with warning "low" gives "[    42] WARN  low": tags are padded to five characters
    /// to keep texts aligned.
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
