/*
 * Launches a separate .NET program for tests that need a real process to kill or to race against.
 * Start hands back a running child with all three streams redirected, and the caller must dispose
 * it; Run builds on Start for children that end by themselves.
 */
using System.Diagnostics;
using System.Reflection;

namespace DataCenterSystem.Tests;

/// <summary>Starts the crash child program (tests/Kiln.Saves.CrashChild) with `dotnet &lt;dll&gt;`.</summary>
internal static class ChildProcess
{
    /// <summary>
    /// The path comes from assembly metadata; Single throws if the key is missing or appears twice.
    /// </summary>
    private static string DllPath =>
        typeof(ChildProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "CrashChildPath").Value!;

    public static Process Start(params string[] args)
    {
        // An unset or empty variable falls back to the dotnet found on the PATH.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(DllPath);
        // ArgumentList quotes each item itself, so folders with spaces arrive whole.
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("The child process did not start.");
    }

    /// <summary>Runs the child to its end and returns its output lines; fails on a non-zero exit.</summary>
    public static string[] Run(params string[] args)
    {
        using var p = Start(args);
        var output = p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("The child process did not end."); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"The child process failed ({p.ExitCode}): {errors}{output}");
        // Trimming also removes the carriage return of Windows line ends.
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }
}
