using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Kiln.ResourceServer;

/// <summary>
/// The served folder's files, with every symbolic link resolved to its final target: a file is served only when
/// that target lies inside the (resolved) root, and then as the target itself, so its length and bytes are its own
/// and never the link's.
/// </summary>
internal sealed class ContainedFileProvider : IFileProvider, IDisposable
{
    // Like the kernel's limit on links followed in one look-up: a loop of links ends as "not found".
    private const int MaxLinkDepth = 40;

    private readonly PhysicalFileProvider _files;
    private readonly string _realRoot;

    public ContainedFileProvider(string root)
    {
        _files = new PhysicalFileProvider(root);
        _realRoot = RealPath(Path.GetFullPath(root), 0) ?? throw new DirectoryNotFoundException($"The folder to serve cannot be resolved: {root}");
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        // The physical provider refuses paths above the root and hidden or dot-prefixed names.
        var file = _files.GetFileInfo(subpath);
        if (file.PhysicalPath is not { } path || !Path.Exists(path)) return new NotFoundFileInfo(subpath);
        var target = RealPath(path, 0);
        if (target is null || !IsInsideRoot(target) || Path.GetFileName(target).StartsWith('.') || !File.Exists(target))
            return new NotFoundFileInfo(subpath);
        return new PhysicalFileInfo(new FileInfo(target));
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    public void Dispose() => _files.Dispose();

    private bool IsInsideRoot(string path) =>
        path.StartsWith(_realRoot.EndsWith(Path.DirectorySeparatorChar) ? _realRoot : _realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>
    /// The path with every link among its parts replaced by the link's target, part by part from the file-system
    /// root, so that ".." in a link's target is taken from the real folder; null for a loop of links.
    /// </summary>
    private static string? RealPath(string path, int depth)
    {
        if (depth > MaxLinkDepth) return null;
        var top = Path.GetPathRoot(path) ?? Path.DirectorySeparatorChar.ToString();
        var current = top;
        foreach (var part in path[top.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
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
