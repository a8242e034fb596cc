using Kiln.Engine;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;
using Microsoft.Win32.SafeHandles;

namespace Kiln.ResourceServer;

/// <summary>
/// The served folder's files, each opened first and then checked as opened: a file is served only when the file
/// the handle holds, every link on the way resolved, lies inside the (resolved) root, and then from that handle, so
/// its length and bytes are its own and a folder swapped for a link after the check serves nothing from outside.
/// </summary>
internal sealed class ContainedFileProvider : IFileProvider, IDisposable
{
    // Like the kernel's limit on links followed in one look-up: a loop of links ends as "not found".
    private const int MaxLinkDepth = 40;

    private readonly PhysicalFileProvider _files;
    private readonly string _realRoot;
    private readonly IHttpContextAccessor? _requests;

    /// <param name="requests">The request an opened file belongs to: its handle is closed when the request ends, read or not.</param>
    public ContainedFileProvider(string root, IHttpContextAccessor? requests = null)
    {
        _files = new PhysicalFileProvider(root);
        _requests = requests;
        _realRoot = RealPath(Path.GetFullPath(root), 0) ?? throw new DirectoryNotFoundException($"The folder to serve cannot be resolved: {root}");
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        // The physical provider refuses paths above the root and hidden or dot-prefixed file names; a folder named
        // with a dot (".git") is refused here, in the asked path and in the opened one.
        if (_files.GetFileInfo(subpath).PhysicalPath is not { } path || HasDotPart(Path.GetRelativePath(_files.Root, path)) || !File.Exists(path))
            return new NotFoundFileInfo(subpath);
        // Regular files only: a named pipe under a served name would hold its request's thread until a writer came.
        FileStream file;
        try { file = BoundedFile.OpenRead(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return new NotFoundFileInfo(subpath); }
        var handle = file.SafeFileHandle;
        // Where the system cannot name an open file, the name is resolved again; elsewhere the handle decides.
        var opened = OpenedPath.Of(handle) ?? Resolve(_realRoot, Path.GetRelativePath(_files.Root, path), 0);
        if (opened is null || !IsInside(_realRoot, opened) || HasDotPart(Path.GetRelativePath(_realRoot, opened)))
        {
            file.Dispose();
            return new NotFoundFileInfo(subpath);
        }
        _requests?.HttpContext?.Response.RegisterForDispose(file);
        return new OpenedFileInfo(handle, Path.GetFileName(opened));
    }

    private static bool HasDotPart(string relative) =>
        relative.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Any(p => p.StartsWith('.'));

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    public void Dispose() => _files.Dispose();

    /// <summary>Whether <paramref name="path"/>, its links resolved, lies inside <paramref name="root"/>, its links resolved.</summary>
    public static bool Contains(string root, string path)
    {
        var realRoot = RealPath(Path.GetFullPath(root), 0);
        var full = Path.GetFullPath(path);
        // The file itself may not exist yet: its folder decides.
        var realFolder = RealPath(Path.GetDirectoryName(full) ?? full, 0);
        return realRoot is not null && realFolder is not null
            && IsInside(realRoot, Path.Join(realFolder, Path.GetFileName(full)));
    }

    private static bool IsInside(string realRoot, string path) =>
        path.StartsWith(realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar, PathComparison);

    // Linux names differ by case; the usual Windows and macOS file systems do not.
    private static StringComparison PathComparison => OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    /// <summary>
    /// The path with every link among its parts replaced by the link's target, part by part from the file-system
    /// root, so that ".." in a link's target is taken from the real folder; null for a loop of links.
    /// </summary>
    private static string? RealPath(string path, int depth)
    {
        var top = Path.GetPathRoot(path) ?? Path.DirectorySeparatorChar.ToString();
        return Resolve(top, path[top.Length..], depth);
    }

    /// <summary><paramref name="parts"/> taken one by one from <paramref name="current"/>, a folder with no links in its path.</summary>
    private static string? Resolve(string current, string parts, int depth)
    {
        if (depth > MaxLinkDepth) return null;
        var top = Path.GetPathRoot(current) ?? Path.DirectorySeparatorChar.ToString();
        foreach (var part in parts.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            if (part == "..") { current = Path.GetDirectoryName(current) ?? top; continue; }
            var next = Path.Join(current, part);
            var link = new FileInfo(next).LinkTarget;
            if (link is null) { current = next; continue; }
            var resolved = RealPath(Path.IsPathRooted(link) ? link : Path.Join(current, link), depth + 1);
            if (resolved is null) return null;
            current = resolved;
        }
        return current;
    }
}
