namespace Kiln.Engine;

/// <summary>A file that was to be read is a named pipe, a device, a socket or a folder: it is refused unread.</summary>
public sealed class NotRegularFileException(string path, string kind)
    : IOException($"'{path}' is not a regular file: it is {kind}.")
{
    public string FilePath { get; } = path;

    /// <summary>What the path is, in words: "a named pipe", "a character device", "a socket", "a folder".</summary>
    public string Kind { get; } = kind;
}
