namespace Kiln.Packages;

/// <summary>Editor simulation: files read straight from the asset source folder; paths cannot leave it.</summary>
internal sealed class FolderSource(string root) : IEntrySource
{
    public byte[]? Read(string path)
    {
        if (!PackagePaths.IsValidAssetPath(path)) return null;
        var full = Path.GetFullPath(Path.Combine(root, path));
        if (!full.StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? File.ReadAllBytes(full) : null;
    }
}
