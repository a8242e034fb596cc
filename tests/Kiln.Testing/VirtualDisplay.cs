using System.Runtime.InteropServices;

namespace Kiln.Testing;

/// <summary>
/// A display for window tests: the one set in DISPLAY, or a private Xvfb server started for the test. The server
/// picks a free display number itself (-displayfd), so test processes running side by side never collide, and it
/// ends with the test run even when the test process dies.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    /// <summary>Set to 1 (CI does) to make window tests fail rather than skip where no display can be had.</summary>
    public const string RequireVariable = "KILN_TEST_REQUIRE_DISPLAY";

    private const string Server = "Xvfb";

    private readonly BoundChildProcess? _server;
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
        _server = BoundChildProcess.Start(Server, ["-displayfd", "1", "-screen", "0", "1280x1400x24", "-nolisten", "tcp"]);
        // The number arrives once the server accepts connections.
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(Waits.HangBound) || !int.TryParse(line.Result, out var number))
        {
            _server.Dispose();
            var errors = _server.ErrorText;
            var missing = FindOnPath(Server, Environment.GetEnvironmentVariable("PATH")) is null ? " (it is not on PATH: install the Debian package xvfb)" : "";
            throw new InvalidOperationException($"{Server} did not report its display{missing}: {errors}");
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

    /// <summary>Why window tests are skipped here, or null when they run (as they must where CI asks for them).</summary>
    public static string? SkipReason => SkipReasonFor(
        Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable(RequireVariable), Environment.GetEnvironmentVariable("PATH"));

    /// <summary>The skip decision for a given DISPLAY, <see cref="RequireVariable"/> and PATH.</summary>
    public static string? SkipReasonFor(string? display, string? required, string? path)
    {
        if (required == "1" || !string.IsNullOrEmpty(display)) return null;
        return FindOnPath(Server, path) is null
            ? $"no display: DISPLAY is unset and {Server} is not installed (Debian package xvfb; see the README); {RequireVariable}=1 makes this a failure"
            : null;
    }

    private static string? FindOnPath(string program, string? path) =>
        (path ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, program))
            .FirstOrDefault(File.Exists);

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
        if (_setForProcess) SetDisplay(_previous);
        // SIGTERM, so the server removes its lock file and socket.
        _server.Dispose();
    }
}
