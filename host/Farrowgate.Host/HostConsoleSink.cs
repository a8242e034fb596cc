using Kiln.Engine;

namespace Farrowgate.Host;

/// <summary>
/// Standard output's share of the log: an entry that carries a stack trace (a logged exception) shows as its first
/// line, pointing to the log file, which keeps the whole text: a player's console never ends in a stack trace.
/// </summary>
public sealed class HostConsoleSink(string logFile) : ILogSink
{
    private const string StackFrame = "\n   at ";
    private readonly ConsoleLogSink _console = new();

    public void Write(in LogEntry entry)
    {
        if (!entry.Text.Contains(StackFrame, StringComparison.Ordinal)) { _console.Write(entry); return; }
        var head = entry.Text[..entry.Text.IndexOf('\n')].TrimEnd('\r');
        _console.Write(entry with { Text = $"{head} (the stack trace is in {logFile})" });
    }
}
