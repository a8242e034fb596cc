using System.Net;
using System.Net.Sockets;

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
        var port = FreePort();
        var template = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "nginx", "resources.conf.template"));
        var text = template.Replace("{{ROOT}}", root).Replace("{{LISTEN}}", $"127.0.0.1:{port}").Replace("{{WORK}}", work);
        // Started as root, nginx's workers would drop to "nobody", who cannot read a private temp folder.
        if (Environment.UserName == "root") text = "user root;\n" + text;
        var config = Path.Combine(work, "nginx.conf");
        File.WriteAllText(config, text);
        // Stopped with SIGQUIT, nginx's graceful stop: the master ends its workers and waits for them before it exits.
        var nginx = BoundChildProcess.Start(Binary, ["-c", config, "-p", work, "-e", Path.Combine(work, "error.log")], stopSignal: "QUIT");
        for (var attempt = 0; !CanConnect(port); attempt++)
        {
            if (nginx.WaitForExit(TimeSpan.FromMilliseconds(50)) || attempt > 200)
            {
                var why = nginx.ErrorText + ReadLog(work);
                nginx.Dispose();
                throw new InvalidOperationException("nginx did not start listening: " + why);
            }
        }
        return new NginxSite(nginx, $"http://127.0.0.1:{port}");
    }

    private static string ReadLog(string work) => File.Exists(Path.Combine(work, "error.log")) ? File.ReadAllText(Path.Combine(work, "error.log")) : "";

    private static bool CanConnect(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose() => _nginx.Dispose();
}
