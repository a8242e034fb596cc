/*
 * Checks how AtomicFile puts contents under a name: by replacing, by creating only when the name
 * is free, and by moving a finished file in. Each test works in its own random folder, made in the
 * constructor and deleted in Dispose, so listing that folder afterwards also exposes a leftover
 * temporary file.
 */
using Kiln.Engine;

namespace Kiln.Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kiln-atomic-" + Guid.NewGuid().ToString("N"));

    public AtomicFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_write_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(_folder, "state");
        AtomicFile.Write(path, "one"u8);
        var stamp = AtomicFile.Write(path, stream => stream.Write("second"u8));

        Assert.Equal("second", File.ReadAllText(path));
        // "second" is six bytes, and the write time must be that of the file now under the name,
        // so the returned stamp can be compared with a later look at the disk.
        Assert.Equal(new FileStamp(6, File.GetLastWriteTimeUtc(path)), stamp);
        Assert.Equal([path], Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_removes_its_temporary_file()
    {
        var path = Path.Combine(_folder, "state");
        AtomicFile.Write(path, "old"u8);

        // A writer that fails half-way, and a rename that cannot happen (the name is a folder).
        Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write("half"u8);
            throw new InvalidOperationException("serializer failed");
        }));
        var blocked = Path.Combine(_folder, "blocked");
        Directory.CreateDirectory(blocked);
        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(blocked, "new"u8));

        Assert.Equal("old", File.ReadAllText(path));
        // GetFiles lists files only, so the "blocked" folder does not count, but a temporary file
        // left by either failed write would.
        Assert.Equal([path], Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_new_file_is_written_once_and_a_second_writer_keeps_the_first_contents()
    {
        var path = Path.Combine(_folder, "key");
        Assert.True(AtomicFile.WriteNew(path, "first"u8, UnixFileMode.UserRead | UnixFileMode.UserWrite));
        Assert.False(AtomicFile.WriteNew(path, "second"u8));

        Assert.Equal("first", File.ReadAllText(path));
        // File modes exist only on Unix; GetUnixFileMode throws on Windows.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal([path], Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_finished_file_moves_into_place_over_the_old_one()
    {
        // Nothing here creates "sub", so the first write also has to make the missing parent
        // folder.
        var path = Path.Combine(_folder, "sub", "bundle");
        AtomicFile.Write(path, "old"u8);
        var part = Path.Combine(_folder, "bundle.part");
        File.WriteAllText(part, "verified");

        AtomicFile.MoveInto(part, path);

        Assert.Equal("verified", File.ReadAllText(path));
        Assert.False(File.Exists(part));
    }
}
