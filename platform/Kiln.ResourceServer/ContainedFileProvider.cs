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
        // The physical provider refuses paths above the root and hidden or dot-prefixed file names; a folder named
        // with a dot (".git") is refused here, in the asked path and in the resolved one.
        var file = _files.GetFileInfo(subpath);
        if (file.PhysicalPath is not { } path || !Path.Exists(path)) return new NotFoundFileInfo(subpath);
        var asked = Path.GetRelativePath(_files.Root, path);
        // The root is resolved already: only the parts below it can be links.
        var target = Resolve(_realRoot, asked, 0);
        if (target is null || !IsInside(_realRoot, target) || HasDotPart(asked) || HasDotPart(Path.GetRelativePath(_realRoot, target))
            || !File.Exists(target))
            return new NotFoundFileInfo(subpath);
        return new PhysicalFileInfo(new FileInfo(target));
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
