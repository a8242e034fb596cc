using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Kiln.Testing;

/// <summary>A running child process whose output (standard output and error, line by line) is collected.</summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly IDisposable? _display;
    private readonly string _name;

    internal ChildProcess(string name, string workingFolder, IReadOnlyDictionary<string, string?> environment, IEnumerable<string> args, IDisposable? display)
    {
        _name = name;
        _display = display;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = workingFolder,
        };
        foreach (var (key, value) in environment)
            if (value is null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        foreach (var a in args) start.ArgumentList.Add(a);
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += OnLine;
        _process.ErrorDataReceived += OnLine;
        if (!_process.Start()) throw new InvalidOperationException($"could not start {name}");
        _process.StandardInput.Close();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Sends the process a signal by its number (15 SIGTERM, 2 SIGINT), as a user's kill or Ctrl-C would.</summary>
    public void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0) throw new InvalidOperationException($"could not signal {_name}: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Whether this process ignores the signal, and so do the children it starts (a test run from a shell's background job ignores SIGINT).</summary>
    public static bool IgnoredHere(int signal) =>
        File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal)) is { } line
        && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (signal - 1))) != 0;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>Waits until the output holds <paramref name="text"/>; false when the process ended or the time ran out first.</summary>
    public bool WaitForOutput(string text, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        // Each wake-up searches only what arrived since the last look (plus an overlap for a text split across it).
        var searched = 0;
        lock (_output)
            while (true)
            {
                var from = Math.Max(0, searched - text.Length + 1);
                if (_output.ToString(from, _output.Length - from).Contains(text, StringComparison.Ordinal)) return true;
                searched = _output.Length;
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                if (_process.HasExited) break;
                Monitor.Wait(_output, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
            }
        // Ended: its last lines may still be on their way, and they arrive only while the lock is free.
        _process.WaitForExit();
        return Output.Contains(text, StringComparison.Ordinal);
    }

    public (int Exit, string Output) WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{_name} did not exit within {timeout.TotalSeconds} s:\n{Output}");
        }
        _process.WaitForExit(); // the last output lines
        return (_process.ExitCode, Output);
    }

    private void OnLine(object sender, DataReceivedEventArgs e)
    {
        if (e.Data is null) return;
        lock (_output)
        {
            _output.Append(e.Data).Append('\n');
            Monitor.PulseAll(_output);
        }
    }

    /// <summary>Ends the process (and what it started) if it still runs.</summary>
    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            // Bounded: something outside the killed tree may still hold the output pipes.
            _process.WaitForExit(TimeSpan.FromSeconds(30));
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        _display?.Dispose();
    }
}
