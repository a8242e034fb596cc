using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kiln.Testing;

/// <summary>
/// A display for window tests: the one set in DISPLAY, or a private Xvfb server started for the test. The server
/// picks a free display number itself (-displayfd), so test processes running side by side never collide.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _server;
    private readonly string? _previous;
    private readonly bool _setForProcess;

    private VirtualDisplay(bool setForProcess)
    {
        _setForProcess = setForProcess;
        _previous = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(_previous))
        {
            Name = _previous;
            return;
        }
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1400x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started");
        // The number arrives once the server accepts connections.
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var number))
        {
            Stop();
            throw new InvalidOperationException("Xvfb did not report its display");
        }
        Name = $":{number}";
        if (setForProcess) SetDisplay(Name);
    }

    /// <summary>The display's name, such as ":12".</summary>
    public string Name { get; }

    /// <summary>A display for windows opened by this process (DISPLAY is set for it until disposed).</summary>
    public static VirtualDisplay ForThisProcess() => new(setForProcess: true);

    /// <summary>A display to hand to a child process through its environment.</summary>
    public static VirtualDisplay ForChildProcess() => new(setForProcess: false);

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
        if (_setForProcess) SetDisplay(_previous);
        Stop();
        _server.Dispose();
    }
}
