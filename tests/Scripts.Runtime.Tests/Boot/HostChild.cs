using Kiln.Testing;

namespace Scripts.Runtime.Tests.Boot;

/// <summary>The host run as a child process, with the checks every such run shares: the exit code it should give and no crash.</summary>
internal static class HostChild
{
    public const string Dll = "Farrowgate.Host.dll";
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    public static (int Exit, string Output) Run(string workingFolder, IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        HostProcess.Run(Dll, workingFolder, window: false, Timeout, environment, args);

    /// <summary>The exit code as expected, and no unhandled exception, stack trace or native abort on the way.</summary>
    public static void AssertExit(int expected, (int Exit, string Output) run)
    {
        Assert.True(run.Exit == expected, $"expected exit {expected}, got {run.Exit}:\n{run.Output}");
        Assert.DoesNotContain("Unhandled exception", run.Output);
        Assert.DoesNotMatch(@"(?m)^\s+at [\w.`<>]+[.(]", run.Output);
    }
}
