namespace Kiln.ResourceServer.Tests;

/// <summary>
/// A temporary folder with a "site" folder to serve, and the resource server over it on a free loopback port.
/// Start and stop run on the thread pool, as the engine's tests do.
/// </summary>
public sealed class ServedFolder : IDisposable
{
    private ResourceServer? _server;

    public ServedFolder()
    {
        Folder = Directory.CreateTempSubdirectory("kiln-server-").FullName;
        Site = Directory.CreateDirectory(Path.Combine(Folder, "site")).FullName;
    }

    public string Folder { get; }
    public string Site { get; }
    public ResourceServer Server => _server ?? throw new InvalidOperationException("The server is not started.");

    /// <summary>Serves <see cref="Site"/>, or whatever <paramref name="options"/> say.</summary>
    public ResourceServer Start(ResourceServerOptions? options = null)
    {
        options ??= new ResourceServerOptions { Root = Site };
        _server = Task.Run(() => ResourceServer.StartAsync(options)).GetAwaiter().GetResult();
        return _server;
    }

    public string Write(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(Folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static byte[] Bytes(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 31 + i / 251)).ToArray();

    /// <summary>Stops the server, when one runs.</summary>
    public void Stop()
    {
        if (_server is { } server) Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        _server = null;
    }

    public void Dispose()
    {
        Stop();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
