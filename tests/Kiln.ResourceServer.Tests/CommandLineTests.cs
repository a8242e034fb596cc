/*
 * Tests the resource server's command line by running its built dll in a child process, so exit
 * codes and printed output are the real ones. Refusals go through HostProcess.Run and
 * AssertRefused, which wait for the child to end. The test of a running server uses Start, reads
 * the chosen address from its output, posts to it and ends it with a signal. Each child works in
 * the ServedFolder's folder, which is what relative arguments such as "site" refer to.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kiln.Testing;

namespace Kiln.ResourceServer.Tests;

public sealed class CommandLineTests : IDisposable
{
    private const string Program = "Kiln.ResourceServer.dll";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly ServedFolder _folder = new();

    [Fact]
    public void Help_prints_every_option_and_exits_0()
    {
        var (exit, output) = HostProcess.Run(Program, _folder.Folder, window: false, Limit, "--help");
        Assert.Equal(0, exit);
        foreach (var option in new[] { "--root", "--port", "--bind", "--events", "--app-id", "--events-limit", "Exit codes" }) Assert.Contains(option, output);
    }

    /// <summary>
    /// Each row is split at single spaces, so no argument here can hold a space. "-1" is taken as
    /// the port's value and refused by range, while "--root" after "--port" counts as a missing
    /// value.
    /// </summary>
    [Theory]
    [InlineData("--root site --port abc", "--port must be a whole number from 0 to 65535, not 'abc'.")]
    [InlineData("--root site --port 99999", "--port must be a whole number from 0 to 65535, not '99999'.")]
    [InlineData("--root site --port -1", "--port must be a whole number from 0 to 65535, not '-1'.")]
    [InlineData("--root site --bind nonsense", "--bind must be an IP address such as 127.0.0.1 or ::1, not 'nonsense'.")]
    [InlineData("--port --root site", "--port needs a value. Use --help.")]
    [InlineData("--root site --colour red", "Unknown argument '--colour'. Use --help.")]
    [InlineData("--port 8080", "Missing --root <folder>. Use --help.")]
    [InlineData("--root site --events-limit 0", "--events-limit must be a whole number of MiB from 1 to 1048576, not '0'.")]
    public void A_bad_argument_is_refused_with_one_line_and_exit_2(string args, string message) =>
        AssertRefused(message, args.Split(' '));

    [Fact]
    public void A_port_in_use_a_missing_folder_and_an_events_file_inside_the_root_are_refused_with_exit_2()
    {
        // Port 0 lets the system pick a free port. The listener holds it until the test ends, so
        // the child is certain to find it taken.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString();
        AssertRefused($"Cannot listen on 127.0.0.1 port {port}: Address already in use", "--root", "site", "--port", port);
        AssertRefused($"The folder '{Path.Combine(_folder.Folder, "nowhere")}' does not exist.", "--root", "nowhere");
        // Relative arguments go in, but the message names the full path. The text after "inside
        // the served folder" is left unchecked, since AssertRefused compares the start.
        AssertRefused($"The events file '{Path.Combine(_folder.Site, "e.jsonl")}' is inside the served folder", "--root", "site", "--events", "site/e.jsonl");
        // Served through a link: the events file named by the real folder is inside it all the same.
        File.CreateSymbolicLink(Path.Combine(_folder.Folder, "linked-site"), _folder.Site);
        AssertRefused($"The events file '{Path.Combine(_folder.Site, "e.jsonl")}' is inside the served folder", "--root", "linked-site", "--events", "site/e.jsonl");
    }

    [Fact]
    public void The_running_server_receives_analytics_events_beside_the_served_folder_and_stops_on_sigterm_with_exit_0()
    {
        _folder.Write("site/a.txt", "hello"u8.ToArray());
        using var server = Start("--root", "site", "--port", "0", "--app-id", "app-1");
        try
        {
            var receiverLine = ReadLineStartingWith(server, "Analytics receiver at ");
            // Takes the text between the prefix and the first comma, which is the URL with the
            // port the system chose for "--port 0".
            var url = receiverLine["Analytics receiver at ".Length..receiverLine.IndexOf(',')];
            var events = Path.Combine(_folder.Folder, "analytics", "events.jsonl");
            Assert.Matches(@"^http://127\.0\.0\.1:\d+/analytics/events$", url);
            Assert.EndsWith($"events to {events} (app id checked)", receiverLine);

            using var http = new HttpClient();
            Assert.Equal(HttpStatusCode.OK, Post(http, url, "app-1").StatusCode);
            // Posted after the accepted one, so the single line in the events file below also
            // shows that the refused batch was not stored.
            Assert.Equal(HttpStatusCode.Forbidden, Post(http, url, null).StatusCode);
            // The posted array has one event, and it is stored without the array brackets, as a
            // line of its own.
            Assert.Equal(["""{"#event_name":"e"}"""], File.ReadAllLines(events));

            // Process.Kill would end the server by force, with no chance of a clean exit code, so
            // the signal is sent with the kill command. Disposing that Process does not wait for
            // it; the bounded wait on the server does.
            using (Process.Start("kill", ["-TERM", server.Id.ToString()])!) { }
            Assert.True(server.WaitForExit(Limit), "the server did not stop on SIGTERM");
            Assert.Equal(0, server.ExitCode);
        }
        finally
        {
            // A failed step must not leave the server running (and holding its port) after the test.
            if (!server.HasExited) server.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// Runs the server with arguments it must refuse and checks exit code 2 and a single line of
    /// output that starts with the message.
    /// </summary>
    private void AssertRefused(string message, params string[] args)
    {
        var (exit, output) = HostProcess.Run(Program, _folder.Folder, window: false, Limit, args);
        Assert.Equal(2, exit);
        Assert.StartsWith(message, output);
        // TrimEnd drops the closing line end, so a line feed still found means a second line, such
        // as a stack trace.
        Assert.DoesNotContain('\n', output.TrimEnd());
        Assert.DoesNotContain("Exception", output);
    }

    /// <summary>
    /// Posts a batch of one event, with the app id header left out when appId is null. Task.Run
    /// keeps the request off the caller's synchronization context, so blocking on the result cannot
    /// deadlock.
    /// </summary>
    private static HttpResponseMessage Post(HttpClient http, string url, string? appId)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent("""[{"#event_name":"e"}]""", Encoding.UTF8, "application/json") };
        if (appId is not null) request.Headers.Add("X-Analytics-App-Id", appId);
        return Task.Run(() => http.SendAsync(request)).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Starts the server without waiting for its end, unlike HostProcess.Run. The caller owns the
    /// process and must stop it.
    /// </summary>
    private Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _folder.Folder };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, Program));
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
    }

    /// <summary>
    /// Reads past the lines before the match and drops them, so calls for several lines must follow
    /// the order in which the server prints them.
    /// </summary>
    private static string ReadLineStartingWith(Process process, string start)
    {
        // ReadLine has no time-out of its own, so it runs on a task whose wait is bounded.
        var read = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
                if (line.StartsWith(start, StringComparison.Ordinal)) return line;
            return null;
        });
        // A false Wait means the time ran out; a null result means the output ended without the
        // line.
        if (!read.Wait(Limit) || read.Result is null)
        {
            // Killed first, because ReadToEnd on the error stream returns once the child has
            // closed it.
            process.Kill();
            throw new Xunit.Sdk.XunitException($"the server printed no line starting with '{start}': {process.StandardError.ReadToEnd()}");
        }
        return read.Result;
    }

    public void Dispose() => _folder.Dispose();
}
