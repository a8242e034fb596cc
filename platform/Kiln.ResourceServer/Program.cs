/*
 * Runs the folder server as a console command until Ctrl+C or SIGTERM. Main reads the options into
 * locals, checks that a root was given and exists, and starts ResourceServer with them. It then
 * waits on a task that the signal handler completes, and leaving Main disposes the server. Help
 * and a normal stop return 0, the argument checks return 2.
 */
using System.Net;

namespace Kiln.ResourceServer;

/// <summary>
/// Serves a folder over HTTP: dotnet run --project platform/Kiln.ResourceServer -- --root &lt;folder&gt; [--port 8080] [--bind 127.0.0.1].
/// An explicit entry point, so that programs which embed the server keep their own <c>Program</c>.
/// </summary>
internal static class ServerCommand
{
    public static async Task<int> Main(string[] args)
    {
        string? root = null;
        var port = 8080;
        var bind = IPAddress.Loopback;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ lands on the next option: for "--port
            // 80" i goes 0, 1, 2. When nothing follows, i has not moved and the message names the
            // option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--root": root = Value(); break;
                case "--port": port = int.Parse(Value()); break;
                case "--bind": bind = IPAddress.Parse(Value()); break;
                case "-h" or "--help":
                    Console.WriteLine("Usage: Kiln.ResourceServer --root <folder> [--port 8080] [--bind 127.0.0.1]");
                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown argument '{args[i]}'. Use --help.");
                    return 2;
            }
        }
        if (root is null)
        {
            Console.Error.WriteLine("Missing --root <folder>. Use --help.");
            return 2;
        }
        if (!Directory.Exists(root))
        {
            Console.Error.WriteLine($"The folder '{root}' does not exist.");
            return 2;
        }
        await using var server = await ResourceServer.StartAsync(new ResourceServerOptions
        {
            Root = root,
            Address = bind,
            Port = port,
            RequestLog = Console.WriteLine,
        });
        Console.WriteLine($"Serving {server.Root} at {server.BaseUrl} (Ctrl+C stops)");
        var stop = new TaskCompletionSource();
        using var onInterrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
        using var onTerminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
        await stop.Task;
        Console.WriteLine("Stopped.");
        return 0;

        void Stop(System.Runtime.InteropServices.PosixSignalContext context)
        {
            // Without this the signal's default action would end the process before Main could
            // dispose the server. A second signal finds the task completed, which TrySetResult
            // tolerates.
            context.Cancel = true;
            stop.TrySetResult();
        }

    }
}
