using System.Diagnostics;

namespace Kiln.Testing;

/// <summary>
/// Runs a program built beside the tests (the desktop host) as a child process and returns its exit code and
/// output. A window run gets a private virtual display when the test process has none.
/// </summary>
public static class HostProcess
{
    public static (int Exit, string Output) Run(string dllName, string workingFolder, bool window, TimeSpan timeout, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, dllName);
        if (!File.Exists(dll)) throw new FileNotFoundException($"missing {dll}");
        using var display = window ? VirtualDisplay.ForChildProcess() : null;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingFolder,
        };
        if (display is not null) start.Environment["DISPLAY"] = display.Name;
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"could not start {dllName}");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{dllName} did not exit within {timeout.TotalSeconds} s");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
