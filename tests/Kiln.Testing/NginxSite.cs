namespace Kiln.Testing;

/// <summary>
/// nginx serving a folder on a free loopback port with the resource server's example configuration (copied beside
/// the caller as nginx/resources.conf.template), bound to this process so neither master nor workers outlive it.
/// </summary>
public sealed class NginxSite : IDisposable
{
    public const string Binary = "/usr/sbin/nginx";

    private readonly BoundChildProcess _nginx;

    private NginxSite(BoundChildProcess nginx, string baseUrl)
    {
        _nginx = nginx;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    /// <summary>Serves <paramref name="root"/>, with nginx's own files in <paramref name="work"/>; returns once it listens.</summary>
    public static NginxSite Start(string root, string work)
    {
        if (!File.Exists(Binary)) throw new InvalidOperationException($"nginx is not installed at {Binary} (Debian package 'nginx').");
        Directory.CreateDirectory(work);
        var template = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "nginx", "resources.conf.template"));
        // The free port is only free when it was picked: another process may bind it before nginx does, which then
        // exits, and another port is tried.
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort.Pick();
            var nginx = StartOn(port, root, work, template);
            if (nginx is not null) return new NginxSite(nginx, $"http://127.0.0.1:{port}");
            if (attempt == PortAttempts) throw new InvalidOperationException($"nginx found no free port in {PortAttempts} attempts: " + ReadLog(work));
        }
    }

    private const int PortAttempts = 5;

    /// <summary>nginx listening on <paramref name="port"/>; null when that port was taken; throws when nginx fails otherwise.</summary>
    private static BoundChildProcess? StartOn(int port, string root, string work, string template)
    {
        var text = template.Replace("{{ROOT}}", root).Replace("{{LISTEN}}", $"127.0.0.1:{port}").Replace("{{WORK}}", work);
        // Started as root, nginx's workers would drop to "nobody", who cannot read a private temp folder.
        if (Environment.UserName == "root") text = "user root;\n" + text;
        var config = Path.Combine(work, "nginx.conf");
        File.WriteAllText(config, text);
        var pid = Path.Combine(work, "nginx.pid");
        var log = Path.Combine(work, "error.log");
        File.Delete(pid);
        File.Delete(log);
        // Stopped with SIGQUIT, nginx's graceful stop: the master ends its workers and waits for them before it exits.
        var nginx = BoundChildProcess.Start(Binary, ["-c", config, "-p", work, "-e", log], stopSignal: "QUIT");
        // nginx writes its pid file once its listening sockets are open, or exits when one cannot be bound; a
        // connection alone could reach whoever else holds the port.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(pid))
        {
            if (nginx.WaitForExit(TimeSpan.FromMilliseconds(50)))
            {
                var why = nginx.ErrorText + ReadLog(work);
                nginx.Dispose();
                if (why.Contains("Address already in use", StringComparison.Ordinal)) return null;
                throw new InvalidOperationException("nginx did not start listening: " + why);
            }
            if (clock.Elapsed > Waits.HangBound)
            {
                nginx.Dispose();
                throw new InvalidOperationException($"nginx did not start listening within {Waits.HangBound.TotalSeconds} s: " + ReadLog(work));
            }
        }
        return nginx;
    }

    private static string ReadLog(string work) => File.Exists(Path.Combine(work, "error.log")) ? File.ReadAllText(Path.Combine(work, "error.log")) : "";

    public void Dispose() => _nginx.Dispose();
}
