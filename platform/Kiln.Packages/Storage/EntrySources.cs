using System.IO.Compression;
using System.Security.Cryptography;
using Kiln.Packages.Formats;

namespace Kiln.Packages;

/// <summary>Where a load reads the files of one bundle from: an opened zip bundle or, in editor simulation, the source folder.</summary>
internal interface IEntrySource
{
    byte[]? Read(string path);
}

/// <summary>A bundle opened in memory after its size and SHA-256 matched the manifest. Reads may come from any thread.</summary>
internal sealed class ZipBundle : IEntrySource, IDisposable
{
    private readonly ZipArchive _zip;
    private readonly object _gate = new();

    private ZipBundle(string name, byte[] bytes)
    {
        Name = name;
        _zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
    }

    public string Name { get; }

    /// <summary>Opens verified bytes; null with the reason when they do not match the manifest or are no zip.</summary>
    public static (ZipBundle? Bundle, string? Error) Open(ManifestBundle bundle, byte[] bytes)
    {
        if (bytes.LongLength != bundle.Size) return (null, $"Bundle '{bundle.Name}' has {bytes.LongLength} bytes, the manifest says {bundle.Size}.");
        if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(bytes)), bundle.Sha256, StringComparison.OrdinalIgnoreCase))
            return (null, $"Bundle '{bundle.Name}' does not match its SHA-256.");
        try { return (new ZipBundle(bundle.Name, bytes), null); }
        catch (InvalidDataException ex) { return (null, $"Bundle '{bundle.Name}' is not a readable archive: {ex.Message}"); }
    }

    public byte[]? Read(string path)
    {
        lock (_gate)
        {
            var entry = _zip.GetEntry(path);
            if (entry is null) return null;
            using var stream = entry.Open();
            using var copy = new MemoryStream((int)Math.Min(entry.Length, int.MaxValue));
            stream.CopyTo(copy);
            return copy.ToArray();
        }
    }

    public void Dispose()
    {
        lock (_gate) _zip.Dispose();
    }
}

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
