namespace Kiln.Engine;

/// <summary>A file read whole holds more than its reader's bound; no more than the bound was read of it.</summary>
public sealed class FileTooLargeException(string path, long maxBytes)
    : IOException($"'{path}' is larger than {maxBytes} bytes.")
{
    public string FilePath { get; } = path;

    public long MaxBytes { get; } = maxBytes;
}
