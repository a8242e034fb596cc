using System.Text;
using Kiln.Engine;

namespace Farrowgate.Host;

/// <summary>
/// The host's log file, logs/host.log under the data folder, kept bounded: each run starts a new file and the last
/// <see cref="KeptRuns"/> runs are kept (host.log, host.1.log, host.2.log); one run writes at most <see cref="MaxBytes"/>.
/// </summary>
public sealed class HostLog : ILogSink, IDisposable
{
    public const string FileName = "host.log";
    public const int KeptRuns = 3;
    public const long MaxBytes = 4 << 20;

    // The time stamp, frame and level in front of each text, and the line end.
    private const int LineOverhead = 48;

    private readonly FileLogSink _file;
    private long _written;
    private int _full;
    private volatile bool _last;

    private HostLog(FileLogSink file) => _file = file;

    public string FilePath => _file.FilePath;

    public static string FolderOf(string dataFolder) => Path.Combine(dataFolder, "logs");

    /// <summary>Moves the earlier runs' files along, then opens a new file for this run.</summary>
    public static HostLog Open(string dataFolder)
    {
        var folder = FolderOf(dataFolder);
        Directory.CreateDirectory(folder);
        Rotate(folder);
        return new HostLog(new FileLogSink(Path.Combine(folder, FileName)));
    }

    public static string RunFile(string folder, int age) =>
        Path.Combine(folder, age == 0 ? FileName : $"{Path.GetFileNameWithoutExtension(FileName)}.{age}.log");

    public static void Rotate(string folder)
    {
        for (var age = KeptRuns - 1; age >= 1; age--)
        {
            try
            {
                if (File.Exists(RunFile(folder, age - 1))) File.Move(RunFile(folder, age - 1), RunFile(folder, age), overwrite: true);
            }
            // Another host starting at the same moment may have moved it first.
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Lets the entries from here on through the size bound: the run's outcome line always ends the file.</summary>
    public void EndOfRun() => _last = true;

    public void Write(in LogEntry entry)
    {
        if (_last || Interlocked.Add(ref _written, Encoding.UTF8.GetByteCount(entry.Text) + LineOverhead) <= MaxBytes) _file.Write(entry);
        else if (Interlocked.Exchange(ref _full, 1) == 0)
            _file.Write(new LogEntry(LogLevel.Warning, $"The log file reached {MaxBytes >> 20} MiB; the rest of this run goes to standard output only", entry.Frame));
    }

    public void Dispose() => _file.Dispose();
}
