/*
 * Runs the resource server as a console program and turns its outcome into an exit code. Arguments
 * are parsed, then the served folder and events file are checked before the server starts, so a
 * bad setup is refused before any port is opened. The run then waits for an interrupt or terminate
 * signal and disposes the server before returning.
 */
using System.Runtime.InteropServices;
using Kiln.Engine;

namespace Kiln.ResourceServer;

/// <summary>
/// Serves a folder over HTTP, with the analytics receiver: dotnet run --project platform/Kiln.ResourceServer -- --root &lt;folder&gt;.
/// An explicit entry point, so that programs which embed the server keep their own <c>Program</c>.
/// </summary>
internal static class ServerCommand
{
    /// <summary>
    /// Failed is for exceptions that reach Main; BadStart is for problems found before serving
    /// begins.
    /// </summary>
    private const int Stopped = 0, Failed = 1, BadStart = 2;

    public static async Task<int> Main(string[] args)
    {
        try { return await RunAsync(args); }
        catch (Exception ex)
        {
            Console.Error.WriteLine("The server failed: " + Shown(ex.Message));
            return Failed;
        }
    }

    private static async Task<int> RunAsync(string[] args)
    {
        var arguments = ServerArguments.Parse(args, out var error);
        if (arguments is null)
        {
            if (error == "") { Console.WriteLine(ServerArguments.Usage); return Stopped; }
            return Refuse(error!);
        }
        var root = Path.GetFullPath(arguments.Root);
        if (!Directory.Exists(root)) return Refuse($"The folder '{Shown(root)}' does not exist.");
        var events = Path.GetFullPath(arguments.EventsFile ?? ServerArguments.DefaultEventsFile(root));
        // Both paths are already absolute here, so the check does not depend on how they were
        // typed.
        if (ContainedFileProvider.Contains(root, events))
            return Refuse($"The events file '{Shown(events)}' is inside the served folder, where anyone could read it; choose another with --events.");
        if (CannotWrite(events) is { } problem) return Refuse($"Cannot write the events file '{Shown(events)}': {Shown(problem)}");

        ResourceServer server;
        try
        {
            // The shift turns MiB into bytes: 3 << 20 is 3,145,728.
            server = await ResourceServer.StartAsync(new ResourceServerOptions
            {
                Root = root,
                Address = arguments.Bind,
                Port = arguments.Port,
                RequestLog = Console.WriteLine,
                AnalyticsEventsFile = events,
                AnalyticsAppId = arguments.AppId,
                AnalyticsLimits = new Analytics.ReceiverLimits { MaxEventsFileBytes = arguments.EventsLimitMiB << 20 },
            });
        }
        catch (Exception ex) when (ex is IOException or System.Net.Sockets.SocketException or UnauthorizedAccessException)
        {
            // The inner exception, when there is one, supplies the message. Exception types
            // outside the filter go on to Main and exit with 1 instead of 2.
            return Refuse($"Cannot listen on {arguments.Bind} port {arguments.Port}: {Shown((ex.InnerException ?? ex).Message)}");
        }

        await using (server)
        {
            Console.WriteLine($"Serving {server.Root} at {server.BaseUrl} (Ctrl+C stops)");
            Console.WriteLine($"Analytics receiver at {server.BaseUrl}{Analytics.AnalyticsReceiver.DefaultRoute}, events to {events}" +
                (arguments.AppId is null ? "" : " (app id checked)"));
            var stop = new TaskCompletionSource();
            // Disposed before the server, as the inner scope ends first, so these handlers no
            // longer catch a signal that arrives while the server is being disposed.
            using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            await stop.Task;
            Console.WriteLine("Stopped.");
            return Stopped;

            void Stop(PosixSignalContext context)
            {
                // Without this the signal's default action would end the process, skipping the
                // server's disposal and the exit code. TrySetResult lets a second signal pass
                // without an exception.
                context.Cancel = true;
                stop.TrySetResult();
            }
        }
    }

    /// <summary>Why the events file cannot be created or appended to, or null when it can.</summary>
    private static string? CannotWrite(string file)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // Append creates a missing file and keeps existing events, so the probe changes no
            // contents but can leave an empty file behind.
            using (new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ex.Message; }
    }

    private static int Refuse(string message)
    {
        Console.Error.WriteLine(message);
        return BadStart;
    }

    private static string Shown(string text) => LogText.Escape(text, 300);
}
