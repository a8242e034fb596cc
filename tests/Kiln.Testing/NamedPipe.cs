using System.Runtime.InteropServices;

namespace Kiln.Testing;

/// <summary>
/// A named pipe made where a reader expects a file. A reader that opens it would wait for a writer for ever, so the
/// pipe carries a guard: after a minute it opens the writing end itself and closes it, which ends such a wait
/// (the reader then sees an empty file), and disposing the pipe then fails the test instead of the run hanging.
/// </summary>
public sealed partial class NamedPipe : IDisposable
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    private readonly CancellationTokenSource _guard = new(Guard);
    private readonly CancellationTokenRegistration _feed;
    private volatile bool _fed;

    private NamedPipe(string path)
    {
        Path = path;
        _feed = _guard.Token.Register(() =>
        {
            _fed = true;
            try { using var writer = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        });
    }

    public string Path { get; }

    /// <summary>Only on Linux (where the readers' check is made on the open file); null elsewhere, and the test has nothing to check.</summary>
    public static NamedPipe? Create(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        if (MakeFifo(path, 0x1B6) != 0) throw new IOException($"mkfifo '{path}' failed: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        return new NamedPipe(path);
    }

    public void Dispose()
    {
        _feed.Dispose();
        _guard.Dispose();
        if (_fed) throw new Xunit.Sdk.XunitException($"A reader waited a minute for a writer of the named pipe '{Path}'.");
    }

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MakeFifo(string path, int mode);
}
