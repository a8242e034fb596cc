using Kiln.Desktop;

namespace Kiln.Testing;

/// <summary>
/// Runs a program as a child process through the dotnet command (a program built beside the tests, such as the
/// desktop host, or "dotnet run --project ...") and returns its exit code and output. A window run gets a private
/// virtual display when the test process has none.
/// </summary>
public static class HostProcess
{
    public static (int Exit, string Output) Run(string dllName, string workingFolder, bool window, TimeSpan timeout, params string[] args) =>
        Run(dllName, workingFolder, window, timeout, null, args);

    /// <summary>As <see cref="Run(string, string, bool, TimeSpan, string[])"/>, with environment variables set (a null value removes one).</summary>
    public static (int Exit, string Output) Run(string dllName, string workingFolder, bool window, TimeSpan timeout,
        IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        using var child = StartBuilt(dllName, workingFolder, window, environment, args);
        return child.WaitForExit(timeout);
    }

    /// <summary>
    /// Runs a program built beside the tests that opens a native window, to its end; a crash in the window
    /// library's start-up is retried once as <see cref="StartWindow"/> says.
    /// </summary>
    public static (int Exit, string Output) RunWindow(string dllName, string workingFolder, TimeSpan timeout,
        IReadOnlyDictionary<string, string?>? environment, Action<string> log, params string[] args)
    {
        using var child = StartWindow(dllName, workingFolder, environment, log, DesktopHost.OpenedLogText, timeout, args);
        return child.WaitForExit(timeout);
    }

    /// <summary>
    /// Starts a program built beside the tests that opens a native window and waits until its output holds
    /// <paramref name="readyText"/>, or it ended. A crash fails the caller's test with the program's output (the
    /// native error among it); only a crash inside the window library's start-up, before the window opened, is
    /// retried, once, and the retry is written to <paramref name="log"/>. The caller disposes the program.
    /// </summary>
    public static ChildProcess StartWindow(string dllName, string workingFolder, IReadOnlyDictionary<string, string?>? environment,
        Action<string> log, string readyText, TimeSpan timeout, params string[] args)
    {
        for (var attempt = 1; ; attempt++)
        {
            var child = StartBuilt(dllName, workingFolder, window: true, environment, args);
            try
            {
                if (child.WaitForOutput(readyText, timeout)) return child;
                var ended = child.WaitForExit(timeout);
                if (attempt > 1 || !CrashedInWindowStartUp(ended)) return child;
                log($"{dllName} crashed in the window library's start-up (exit {ended.Exit}), before its window opened; retrying once. Its output:\n{ended.Output}");
            }
            catch
            {
                child.Dispose();
                throw;
            }
            child.Dispose();
        }
    }

    /// <summary>Ended by a signal (exit 128 + its number) between the window-opening and the window-opened lines.</summary>
    private static bool CrashedInWindowStartUp((int Exit, string Output) run) =>
        run.Exit > 128 && run.Output.Contains(DesktopHost.OpeningLogText, StringComparison.Ordinal)
        && !run.Output.Contains(DesktopHost.OpenedLogText, StringComparison.Ordinal);

    /// <summary>Starts a program built beside the tests; the caller waits for it or disposes it.</summary>
    public static ChildProcess StartBuilt(string dllName, string workingFolder, bool window,
        IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, dllName);
        if (!File.Exists(dll)) throw new FileNotFoundException($"missing {dll}");
        var display = window ? VirtualDisplay.ForChildProcess() : null;
        var variables = new Dictionary<string, string?>(environment ?? new Dictionary<string, string?>());
        if (display is not null) variables["DISPLAY"] = display.Name;
        return new ChildProcess(dllName, workingFolder, variables, [dll, .. args], display);
    }

    /// <summary>Starts "dotnet <paramref name="args"/>" (such as "run --project ..."); the caller waits for it or disposes it.</summary>
    public static ChildProcess StartDotnet(string workingFolder, IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        new(string.Join(' ', args), workingFolder, environment ?? new Dictionary<string, string?>(), args, null);
}
