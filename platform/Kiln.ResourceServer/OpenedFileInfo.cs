using Microsoft.Extensions.FileProviders;
using Microsoft.Win32.SafeHandles;

namespace Kiln.ResourceServer;

/// <summary>
/// A file already open and checked: its length, time and bytes are those of the open handle, so a name swapped for
/// a link after the check cannot change what is served. No physical path, so nothing opens it again by name.
/// </summary>
internal sealed class OpenedFileInfo(SafeFileHandle handle, string name) : IFileInfo
{
    public bool Exists => true;
    public bool IsDirectory => false;
    public long Length { get; } = RandomAccess.GetLength(handle);
    public string? PhysicalPath => null;
    public string Name => name;
    public DateTimeOffset LastModified { get; } = File.GetLastWriteTimeUtc(handle);

    // Unbuffered: the static-file pipeline copies through its own buffer.
    public Stream CreateReadStream() => new FileStream(handle, FileAccess.Read, bufferSize: 0);
}
