namespace Farrowgate.Host;

/// <summary>Reads a small settings file whole, never more than a bound, and only when it is a regular file.</summary>
public static class BoundedFile
{
    /// <summary>
    /// The file's bytes, or null when it holds more than <paramref name="maxBytes"/>. A path that is no regular file
    /// (a named pipe, a device) is refused unopened with an <see cref="ArgumentException"/> that starts with <paramref name="what"/>.
    /// </summary>
    public static byte[]? Read(string path, int maxBytes, string what)
    {
        if (FileKind.NotRegular(path) is { } kind) throw new ArgumentException($"{what} is not a regular file: it is {kind}.");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        var buffer = new byte[maxBytes + 1];
        var read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        return read > maxBytes ? null : buffer[..read];
    }
}
