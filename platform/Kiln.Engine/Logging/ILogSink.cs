/*
 * Receives entries from Log, which swallows whatever Write throws.
 */
namespace Kiln.Engine;

public interface ILogSink
{
    void Write(in LogEntry entry);
}
