namespace Kiln.Engine;

/// <summary>
/// The one way a small file (settings, a state file, a table, a save) is read: only a regular file, and never
/// more of it than the reader's bound. A named pipe, a device, a socket or a folder under the file's name is
/// refused with a <see cref="NotRegularFileException"/> before a byte is read, and never makes the reader wait
/// for a writer; a file past the bound is a <see cref="FileTooLargeException"/>. A missing or unreadable file
/// throws as any open does (<see cref="FileNotFoundException"/>, <see cref="UnauthorizedAccessException"/>...).
/// </summary>
public static class BoundedFile
{
    /// <summary>The file's bytes, at most <paramref name="maxBytes"/> of them.</summary>
    public static byte[] ReadAll(string path, int maxBytes)
    {
        using var file = OpenRead(path);
        var length = file.Length;
        if (length > maxBytes) throw new FileTooLargeException(path, maxBytes);
        return ReadAtMost(file, maxBytes, length) ?? throw new FileTooLargeException(path, maxBytes);
    }

    /// <summary>
    /// Opens a regular file for reading (links followed), with its contents shared with writers and a rename or
    /// delete; anything else is refused as <see cref="ReadAll"/> says.
    /// </summary>
    public static FileStream OpenRead(string path)
    {
        if (FileKind.NotRegular(path) is { } kind) throw new NotRegularFileException(path, kind);
        // The check above keeps a device from being opened at all; on Linux the open itself checks what it opened,
        // so a pipe put there in between is refused too and never waited on.
        if (OperatingSystem.IsLinux()) return new FileStream(NativeFile.OpenRegular(path, NativeFile.ReadOnly), FileAccess.Read, 1);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
    }

    /// <summary>
    /// Everything <paramref name="source"/> yields (a file, a decompressing stream), or null as soon as it yields
    /// more than <paramref name="limit"/> bytes: never more than the limit is held, however far the source would
    /// go on. <paramref name="expected"/> sizes the buffer up front; when the source yields exactly that, it is
    /// returned without a copy.
    /// </summary>
    public static byte[]? ReadAtMost(Stream source, int limit, long expected)
    {
        var buffer = new byte[(int)Math.Clamp(expected, 0, limit)];
        var filled = 0;
        Span<byte> probe = stackalloc byte[1];
        while (true)
        {
            if (filled < buffer.Length)
            {
                var read = source.Read(buffer, filled, buffer.Length - filled);
                if (read == 0) return buffer[..filled];
                filled += read;
                continue;
            }
            // Full: one byte more tells the end from more to come, without growing a buffer that was the right size.
            if (source.Read(probe) == 0) return buffer;
            if (filled == limit) return null;
            Array.Resize(ref buffer, (int)Math.Min(Math.Max(buffer.Length * 2L, 4096), limit));
            buffer[filled++] = probe[0];
        }
    }
}
