using Kiln.Testing;

namespace Scripts.Runtime.Tests.Boot;

/// <summary>
/// The README's "Packages and the resource server" commands, read from the README and run as written from the
/// repository root: build the host, build the package from the staged source, serve it, boot the host against it.
/// Only the output folder (a fresh one), the port (a free one) and --headless differ.
/// </summary>
public sealed class ReadmeCommandsTests : IDisposable
{
    /// <summary>
    /// Looked up as a whole line, so it must equal the README's heading exactly.
    /// </summary>
    private const string Section = "## Packages and the resource server";
    /// <summary>
    /// This and the port must stay equal to the README's text: a Replace that matches nothing
    /// raises no error and leaves the documented value in the command.
    /// </summary>
    private const string ReadmeOutFolder = "out/sample";
    private const string ReadmePort = "8080";
    /// <summary>
    /// Applies to each step on its own, not to the whole test.
    /// </summary>
    private static readonly TimeSpan StepTimeout = TimeSpan.FromMinutes(4);

    private readonly string _folder = Directory.CreateTempSubdirectory("readme-commands-").FullName;

    [Fact]
    public void The_package_and_server_commands_of_the_README_boot_the_host()
    {
        var root = RepositoryRoot();
        var commands = ReadmeCommands(root)
            .Select(c => c.Replace(ReadmeOutFolder, Path.Combine(_folder, "out")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .ToList();
        var server = commands.Single(c => c.Contains("platform/Kiln.ResourceServer"));
        var host = commands.Single(c => c.Contains("host/Farrowgate.Host") && c.Contains("run"));
        Assert.Equal(["dotnet", "build", "host/Farrowgate.Host"], commands[0]);
        Assert.Equal(4, commands.Count);
        Assert.Equal(server, commands[2]);
        Assert.Equal(host, commands[3]);
        var environment = new Dictionary<string, string?>
        {
            ["FARROWGATE_PERSISTENTDATAPATH"] = Path.Combine(_folder, "data"),
            // No build server or node outlives the test.
            ["MSBUILDDISABLENODEREUSE"] = "1",
            ["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0",
        };

        foreach (var step in commands.Take(2))
        {
            using var child = HostProcess.StartDotnet(root, environment, step[1..]);
            var (exit, output) = child.WaitForExit(StepTimeout);
            Assert.True(exit == 0, $"'{string.Join(' ', step)}' exited with {exit}:\n{output}");
        }
        var (served, port) = StartServer(root, environment, server);
        using var _ = served;
        using var booted = HostProcess.StartDotnet(root, environment, [.. OnPort(host, port)[1..], "--headless"]);
        var run = booted.WaitForExit(StepTimeout);

        HostChild.AssertExit(0, run);
        Assert.Contains("Headless boot completed", run.Output);
        Assert.True(File.Exists(Path.Combine(_folder, "out", "data", "logs", "host.log")), "the host did not use the data folder the README gives it");
        Assert.Contains("[GameEntry] 游戏代码已启动", run.Output);
        Assert.Contains($"AnalyticsReceiverUrl=http://127.0.0.1:{port}/analytics/events", run.Output);
        Assert.True(served.WaitForOutput("/analytics/events 200", StepTimeout), "no analytics batch reached the server:\n" + served.Output);
    }

    /// <summary>
    /// The README's server command on a free port; a port another process took between its pick and the server's
    /// bind is picked again.
    /// </summary>
    private static (ChildProcess Served, string Port) StartServer(string root, Dictionary<string, string?> environment, string[] server)
    {
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort.Pick().ToString();
            var served = HostProcess.StartDotnet(root, environment, OnPort(server, port)[1..]);
            if (served.WaitForOutput("Serving ", StepTimeout)) return (served, port);
            var output = served.Output;
            served.Dispose();
            Assert.True(attempt < 5 && output.Contains("in use", StringComparison.OrdinalIgnoreCase), "the server did not start:\n" + output);
        }
    }

    private static string[] OnPort(string[] command, string port) => command.Select(a => a.Replace(ReadmePort, port)).ToArray();

    /// <summary>The indented "dotnet ..." lines of the README's section, in order.</summary>
    private static List<string> ReadmeCommands(string root)
    {
        var lines = File.ReadAllLines(Path.Combine(root, "README.md"));
        var start = Array.IndexOf(lines, Section);
        Assert.True(start >= 0, $"README.md has no '{Section}' section");
        // Stops at the next "## " heading. A "### " heading does not match, so subsections still
        // belong to the section.
        return lines.Skip(start + 1).TakeWhile(l => !l.StartsWith("## ", StringComparison.Ordinal))
            .Where(l => l.StartsWith("    dotnet ", StringComparison.Ordinal)).Select(l => l.Trim()).ToList();
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder until the solution file marks the root.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Farrowgate.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Farrowgate.slnx above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
