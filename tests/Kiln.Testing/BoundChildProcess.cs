using System.Diagnostics;
using System.Text;

namespace Kiln.Testing;

/// <summary>
/// A server a test starts (a virtual display, nginx) that cannot outlive the test run. It runs under a small shell
/// whose standard input is a pipe from this process: when the pipe closes, because the test disposed it or because
/// the test process died, the shell sends the server its stop signal and waits for it to exit.
/// </summary>
public sealed class BoundChildProcess : IDisposable
{
    private const int ErrorTextBound = 16 * 1024;

    private const string Script = """
        signal=$1; shift
        exec 3<&0
        "$@" </dev/null 3<&- &
        child=$!
        ( read -r _ <&3; kill -s "$signal" "$child" 2>/dev/null ) </dev/null >/dev/null 2>&1 &
        watcher=$!
        exec 3<&-
        wait "$child"
        status=$?
        # A server that ended by itself: its watcher must not signal the id later, when it may be another's.
        kill "$watcher" 2>/dev/null
        exit $status
        """;

    private readonly Process _shell;
    private readonly StringBuilder _errors = new();
    private bool _disposed;

    private BoundChildProcess(Process shell)
    {
        _shell = shell;
        _shell.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_errors)
                if (_errors.Length < ErrorTextBound) _errors.AppendLine(e.Data);
        };
        _shell.BeginErrorReadLine();
    }

    /// <summary>Starts <paramref name="program"/>; it gets <paramref name="stopSignal"/> (a signal name such as TERM) when stopped.</summary>
    public static BoundChildProcess Start(string program, IEnumerable<string> arguments, string stopSignal = "TERM")
    {
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-c", Script, "bound-child", stopSignal, program }.Concat(arguments)) start.ArgumentList.Add(a);
        return new BoundChildProcess(Process.Start(start) ?? throw new InvalidOperationException($"{program} could not be started"));
    }

    /// <summary>The server's standard output.</summary>
    public StreamReader StandardOutput => _shell.StandardOutput;

    /// <summary>The first part of what the server (or the shell, when the program is missing) wrote to standard error.</summary>
    public string ErrorText
    {
        get { lock (_errors) return _errors.ToString(); }
    }

    /// <summary>Whether the server has exited (the shell ends with it).</summary>
    public bool HasExited => _shell.HasExited;

    public bool WaitForExit(TimeSpan timeout) => _shell.WaitForExit(timeout);

    /// <summary>Sends the stop signal and waits for the server to exit; past the bound the whole tree is killed.</summary>
    public void Stop(TimeSpan bound)
    {
        // Closed even when the server already ended, so the shell's watcher ends too.
        try { _shell.StandardInput.Close(); } catch (IOException) { }
        if (!_shell.WaitForExit(bound))
        {
            try { _shell.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            if (!_shell.WaitForExit(bound)) return;
        }
        _shell.WaitForExit(); // the last lines of standard error
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Stop(TimeSpan.FromSeconds(10));
        _shell.Dispose();
    }
}
