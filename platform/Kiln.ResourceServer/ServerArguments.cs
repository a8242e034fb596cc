/*
 * Turns a command line into a checked record of settings, or into a one-line error. Parse walks
 * name and value pairs, stops at the first problem and returns null with the reason; an empty
 * reason means help was asked for. EventsFile stays null when not given, and DefaultEventsFile
 * works out the path for that case: /srv/site gives /srv/analytics/events.jsonl.
 */
using System.Globalization;
using System.Net;

namespace Kiln.ResourceServer;

/// <summary>The standalone server's command line, checked: a bad value gives a one-line reason, not an exception.</summary>
internal sealed record ServerArguments(string Root, int Port, IPAddress Bind, string? EventsFile, string? AppId, long EventsLimitMiB)
{
    /// <summary>
    /// The defaults and ranges are plain text here, so they must be changed together with the
    /// constants and checks below.
    /// </summary>
    public const string Usage = """
        Usage: Kiln.ResourceServer --root <folder> [options]
        Serves <folder> over HTTP and receives analytics events at /analytics/events.
          --root <folder>   the folder to serve (required)
          --port <n>        the port, 0 to 65535 (0 picks a free one); default 8080
          --bind <address>  the IP address to listen on; default 127.0.0.1
          --events <file>   where received analytics events are appended, one JSON line each;
                            default: analytics/events.jsonl beside the served folder
          --app-id <id>     accept analytics posts only with this app id (default: any)
          --events-limit <MiB>
                            the events file's size at most; past it posts get 507 and nothing
                            is stored; 1 to 1048576, default 1024
          -h, --help        print this help and exit
        Exit codes: 0 stopped by Ctrl+C or SIGTERM (or --help), 1 the server failed while running,
                    2 bad arguments or the server could not start.
        """;

    public const long DefaultEventsLimitMiB = 1024;
    /// <summary>
    /// In MiB, so 1048576, which is 2^40 bytes and still fits a long once converted.
    /// </summary>
    private const long MaxEventsLimitMiB = 1L << 20;

    /// <summary>The arguments, or null with <paramref name="error"/> set (empty for a help request).</summary>
    public static ServerArguments? Parse(IReadOnlyList<string> args, out string? error)
    {
        string? root = null, events = null, appId = null;
        var port = 8080;
        var eventsLimit = DefaultEventsLimitMiB;
        var bind = IPAddress.Loopback;
        error = null;
        for (var i = 0; i < args.Count && error is null; i++)
        {
            var name = args[i];
            // An empty error is still non-null, so the missing-root check is skipped and null is
            // returned. A bad argument before the help flag is reported instead.
            if (name is "-h" or "--help") { error = ""; break; }
            if (name is not ("--root" or "--port" or "--bind" or "--events" or "--app-id" or "--events-limit"))
            {
                error = $"Unknown argument '{Shown(name)}'. Use --help.";
                break;
            }
            // A following option is not taken as a value: "--root --port 80" reports that --root
            // needs one. A single dash passes, so "--port -1" is left to the number check.
            if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error = $"{name} needs a value. Use --help.";
                break;
            }
            var value = args[++i];
            switch (name)
            {
                case "--root": root = value; break;
                case "--events": events = value; break;
                case "--app-id": appId = value; break;
                case "--port":
                    // NumberStyles.None takes digits only, without sign or spaces, so just the
                    // upper bound needs a test. A failed parse leaves port at 0, but the error
                    // keeps that from being returned.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > IPEndPoint.MaxPort)
                        error = $"--port must be a whole number from 0 to 65535, not '{Shown(value)}'.";
                    break;
                case "--events-limit":
                    if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out eventsLimit) || eventsLimit is < 1 or > MaxEventsLimitMiB)
                        error = $"--events-limit must be a whole number of MiB from 1 to {MaxEventsLimitMiB}, not '{Shown(value)}'.";
                    break;
                case "--bind":
                    // Parsed into its own variable because a failed TryParse yields null, which
                    // bind must not hold.
                    if (!IPAddress.TryParse(value, out var address)) error = $"--bind must be an IP address such as 127.0.0.1 or ::1, not '{Shown(value)}'.";
                    else bind = address;
                    break;
            }
        }
        if (error is null && root is null) error = "Missing --root <folder>. Use --help.";
        // The check above sets an error for a null root, so root is non-null whenever a record is
        // built.
        return error is null ? new ServerArguments(root!, port, bind, events, appId, eventsLimit) : null;
    }

    /// <summary>Where events go without --events: beside the served folder, so they are never served themselves.</summary>
    public static string DefaultEventsFile(string root) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar)) ?? Environment.CurrentDirectory, "analytics", "events.jsonl");

    private static string Shown(string text) => Kiln.Engine.LogText.Escape(text, 64);
}
