/*
 * Checks the reading side of file access: BoundedFile takes small regular files whole and refuses
 * the rest, and LockedFile lets one handle in at a time. The theory builds each kind of path with
 * Make, reads it, and matches the bytes or the exception against a short expectation string. Two
 * further tests cover the lock and a stream read that must stop at its limit.
 */
using System.Net.Sockets;
using Kiln.Engine;
using Kiln.Testing;

namespace Kiln.Engine.Tests;

public sealed class BoundedFileTests : IDisposable
{
    /// <summary>
    /// The case contents are sized by hand to this value: "12345678" is exactly 8 bytes and
    /// "123456789" is 9, so changing it means changing them too.
    /// </summary>
    private const int Bound = 8;

    private readonly string _folder = Directory.CreateTempSubdirectory("kiln-bounded-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string, string> Cases => new()
    {
        // what the path holds, and what reading it at most Bound bytes gives
        { "regular", "bytes:abc" },
        { "empty", "bytes:" },
        { "at the bound", "bytes:12345678" },
        { "one past the bound", "too large" },
        { "far past the bound", "too large" },
        { "a named pipe", "not regular:a named pipe" },
        { "a link to a named pipe", "not regular:a named pipe" },
        { "a folder", "not regular:a folder" },
        { "a character device", "not regular:a character device" },
        { "a socket", "not regular:a socket" },
        { "missing", "missing" },
        { "in a missing folder", "missing folder" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_small_file_is_read_whole_within_its_bound_and_anything_else_is_refused_naming_the_file(string what, string expected)
    {
        // Path.Combine skips the empty segment, so other cases land directly in the test folder;
        // only this one points below a folder that is never created.
        var path = Path.Combine(_folder, what == "in a missing folder" ? "missing" : "", "file");
        // Holds the pipe or socket open until the read has been checked; it is null for plain
        // files, which using accepts.
        using var special = Make(what, path);
        // Off Linux the special kinds end here with nothing asserted, after Make has already run.
        if (!OperatingSystem.IsLinux() && expected.StartsWith("not regular", StringComparison.Ordinal)) return;

        Exception? error = null;
        byte[]? bytes = null;
        try { bytes = BoundedFile.ReadAll(path, Bound); }
        catch (Exception ex) { error = ex; }

        // Splitting into at most two pieces keeps an empty text: "bytes:" gives "bytes" and "",
        // which matches the first case, while "missing" gives a single piece.
        switch (expected.Split(':', 2))
        {
            case ["bytes", var text]:
                Assert.Null(error);
                Assert.Equal(text, System.Text.Encoding.ASCII.GetString(bytes!));
                break;
            case ["too large"]:
                var tooLarge = Assert.IsType<FileTooLargeException>(error);
                Assert.Equal($"'{path}' is larger than {Bound} bytes.", tooLarge.Message);
                break;
            case ["not regular", var kind]:
                var notRegular = Assert.IsType<NotRegularFileException>(error);
                Assert.Equal(kind, notRegular.Kind);
                Assert.Equal($"'{path}' is not a regular file: it is {kind}.", notRegular.Message);
                break;
            case ["missing"]:
                Assert.IsType<FileNotFoundException>(error);
                break;
            case ["missing folder"]:
                Assert.IsType<DirectoryNotFoundException>(error);
                break;
            default:
                throw new InvalidOperationException(expected);
        }
    }

    /// <summary>
    /// Returns what must outlive the read, or null when the path needs no owner. The two missing
    /// cases match no label, so nothing is created for them.
    /// </summary>
    private IDisposable? Make(string what, string path)
    {
        switch (what)
        {
            case "regular": File.WriteAllText(path, "abc"); break;
            case "empty": File.WriteAllText(path, ""); break;
            case "at the bound": File.WriteAllText(path, "12345678"); break;
            case "one past the bound": File.WriteAllText(path, "123456789"); break;
            case "far past the bound": File.WriteAllBytes(path, new byte[1 << 20]); break;
            case "a named pipe": return NamedPipe.Create(path);
            case "a link to a named pipe":
                var pipe = NamedPipe.Create(Path.Combine(_folder, "pipe"));
                File.CreateSymbolicLink(path, Path.Combine(_folder, "pipe"));
                return pipe;
            case "a folder": Directory.CreateDirectory(path); break;
            // The link is followed, so the reported kind is that of its target. A device like this
            // never reaches an end, so the kind has to be recognised instead of waiting for one.
            case "a character device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a socket":
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                return socket;
        }
        return null;
    }

    [Fact]
    public void A_locked_file_is_created_when_missing_held_by_one_handle_at_a_time_and_a_named_pipe_under_its_name_is_refused()
    {
        var path = Path.Combine(_folder, "shared");
        using (var file = LockedFile.Open(path)) file.Write("one"u8);
        using (var held = LockedFile.Open(path))
        {
            // The three bytes of "one" are still there, so opening an existing file does not
            // truncate it.
            Assert.Equal(3, held.Length);
            // Another holder (another process, as the lock sees it) waits for its bound and no longer.
            if (OperatingSystem.IsLinux())
                Assert.Equal($"'{path}' stayed locked by another process for 0.2 s.",
                    Assert.Throws<IOException>(() => LockedFile.Open(path, TimeSpan.FromSeconds(0.2))).Message);
        }
        // The earlier handle is disposed by now, so this open must succeed; the 60 seconds are
        // only the longest it may wait.
        using (var again = LockedFile.Open(path, TimeSpan.FromSeconds(60))) Assert.Equal(3, again.Length);
        // The name has to be free before a pipe can be made under it.
        File.Delete(path);
        using var pipe = NamedPipe.Create(path);
        // Without a pipe to test against, the refusal goes unchecked.
        if (pipe is null) return;

        var error = Assert.Throws<NotRegularFileException>(() => LockedFile.Open(path));
        Assert.Equal("a named pipe", error.Kind);
    }

    [Fact]
    public void A_stream_is_read_up_to_its_limit_and_no_further()
    {
        // A source that would go on for ever: the read stops one byte past the limit.
        using var endless = new EndlessStream();
        // Null is the answer for a source over its limit. The expected size is only a hint: here
        // it is far too low, and below it is 4000 for 1000 bytes and 0 for 999, with the right
        // result each time.
        Assert.Null(BoundedFile.ReadAtMost(endless, 1000, expected: 10));
        // Equal ends make this an exact check. Byte 1001 is the one that tells a longer source
        // from one that ends right at 1000.
        Assert.InRange(endless.Given, 1001, 1001);
        Assert.Equal(new byte[1000], BoundedFile.ReadAtMost(new MemoryStream(new byte[1000]), 1000, expected: 4000));
        Assert.Equal(new byte[999], BoundedFile.ReadAtMost(new MemoryStream(new byte[999]), 1000, expected: 0));
    }

    /// <summary>Zeros for ever, counting what it gave.</summary>
    private sealed class EndlessStream : Stream
    {
        public long Given { get; private set; }
        /// <summary>
        /// Fills every request completely and never returns 0, so a reader cannot stop by meeting
        /// the end. Given is therefore the sum of the counts asked for, and asking for too much
        /// shows even if the surplus is dropped.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            Array.Clear(buffer, offset, count);
            Given += count;
            return count;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Given; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
