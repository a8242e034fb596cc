namespace Kiln.Saves;

/// <summary>A save file or folder that cannot be used: unreadable contents, a folder that is a file, a bad value.</summary>
public sealed class SaveFileException : IOException
{
    public SaveFileException(string filePath, string message, Exception? inner = null) : base(message, inner) => FilePath = filePath;

    /// <summary>The file (or folder) the error is about.</summary>
    public string FilePath { get; }
}
