using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kiln.Desktop.Tests;

/// <summary>Gives the test process a display: the one set in DISPLAY, or a private Xvfb server started for it.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _server;
    private readonly string? _previous;

    public VirtualDisplay()
    {
        _previous = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(_previous)) return;
        // The server picks a free display itself and writes its number once it accepts connections.
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1400x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started");
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var number))
        {
            Stop();
            throw new InvalidOperationException("Xvfb did not report its display");
        }
        SetDisplay($":{number}");
    }

    // The window library reads the native environment, which Environment.SetEnvironmentVariable leaves alone.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int NativeUnsetEnv(string name);

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int NativeKill(int pid, int signal);

    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value is null) NativeUnsetEnv("DISPLAY");
        else NativeSetEnv("DISPLAY", value, 1);
    }

    /// <summary>Ends the server with SIGTERM, so it removes its lock file and socket.</summary>
    private void Stop()
    {
        if (_server is null || _server.HasExited) return;
        NativeKill(_server.Id, 15);
        if (!_server.WaitForExit(5000)) _server.Kill();
    }

    public void Dispose()
    {
        if (_server is null) return;
        SetDisplay(_previous);
        Stop();
        _server.Dispose();
    }
}
