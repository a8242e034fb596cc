/*
 * Starts the real host as a child process with a resource host URL that carries a password, then
 * searches what the run printed and logged for that password. Each case pairs a URL form with its
 * exit code: 1 when the boot goes as far as the update, 2 when the URL itself is refused. The exit
 * code decides which checks follow, since only a run that got past the settings has log files to
 * read.
 */
using System.Security.Cryptography;
using Kiln.Testing;

namespace Scripts.Runtime.Tests.Boot;

/// <summary>A resource host given with credentials, in each form the URL parser takes: the password reaches neither the output nor the log file.</summary>
public sealed class CredentialLogTests : IDisposable
{
    private const string Password = "Sekr1t";

    private readonly string _folder = Directory.CreateTempSubdirectory("host-credentials-").FullName;

    public static TheoryData<string, int> Hosts => new()
    {
        // the resource host ({host} is a loopback address where nothing listens), the exit code
        { "http:\\\\alice:" + Password + "@{host}", 1 },
        { "http:/\\alice:" + Password + "@{host}", 1 },
        { "http://alice:" + Password + " x@{host}", 1 },
        { "http://alice:" + Password + "\tx@{host}", 1 },
        { "http:alice:" + Password + "@{host}", 2 },
        { "http://alice:" + Password + "@127.0.0.1:99999", 2 },
    };

    [Theory]
    [MemberData(nameof(Hosts))]
    public void No_form_of_a_resource_host_with_a_password_logs_the_password(string resourceHost, int exit)
    {
        var data = Path.Combine(_folder, "data");
        var keyFile = Path.Combine(_folder, "manifest-public-key.pem");
        using (var key = ECDsa.Create(ECCurve.NamedCurves.nistP256)) File.WriteAllText(keyFile, key.ExportSubjectPublicKeyInfoPem());
        using var unreachable = new UnreachablePort();
        // The port is known only once it is reserved here, so the static cases carry {host} as a
        // placeholder. The last case has no placeholder and keeps its own out-of-range port.
        var host = resourceHost.Replace("{host}", $"127.0.0.1:{unreachable.Port}");

        var run = HostChild.Run(_folder, new Dictionary<string, string?> { ["EDITOR"] = "vim" },
            "--headless", "--PersistentDataPath", data, "--ResourceHost", host, "--ManifestPublicKey", keyFile);

        HostChild.AssertExit(exit, run);
        Assert.DoesNotContain(Password, run.Output);
        var logs = Path.Combine(data, "logs");
        // A refused URL must still be named as the reason. The return comes before the log folder
        // is listed, because Directory.GetFiles throws when the folder does not exist.
        if (exit == 2)
        {
            Assert.Contains("ResourceHost: Remote URL", run.Output);
            return;
        }
        var log = string.Join('\n', Directory.GetFiles(logs).Select(File.ReadAllText));
        // These two lines must be in the log first: they show that the settings and the update
        // address were written there, so the missing password is not merely the result of an empty
        // log.
        Assert.Contains("Settings: ResourceHost=", log);
        Assert.Contains("patchConfig.updateResUrl: ", log);
        Assert.DoesNotContain(Password, log);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
