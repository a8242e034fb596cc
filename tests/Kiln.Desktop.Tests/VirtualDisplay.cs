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
        var number = Enumerable.Range(70, 60).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { $":{number}", "-screen", "0", "1280x1400x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started");
        var socket = $"/tmp/.X11-unix/X{number}";
        // The server is ready once its socket exists; wait for that, bounded.
        var watch = Stopwatch.StartNew();
        while (!File.Exists(socket))
        {
            if (_server.HasExited) throw new InvalidOperationException("Xvfb exited: " + _server.StandardError.ReadToEnd());
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("Xvfb did not start");
            _server.WaitForExit(20);
        }
        SetDisplay($":{number}");
    }

    // The window library reads the native environment, which Environment.SetEnvironmentVariable leaves alone.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int NativeUnsetEnv(string name);

    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value is null) NativeUnsetEnv("DISPLAY");
        else NativeSetEnv("DISPLAY", value, 1);
    }

    public void Dispose()
    {
        if (_server is null) return;
        SetDisplay(_previous);
        try { _server.Kill(); _server.WaitForExit(5000); } catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
