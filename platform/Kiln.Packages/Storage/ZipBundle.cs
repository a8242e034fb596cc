using System.IO.Compression;
using System.Security.Cryptography;
using Kiln.Packages.Formats;

namespace Kiln.Packages;

/// <summary>A bundle opened in memory after its size and SHA-256 matched the manifest. Reads may come from any thread.</summary>
internal sealed class ZipBundle : IEntrySource, IDisposable
{
    private readonly ZipArchive _zip;
    private readonly long _signedSize;
    private readonly object _gate = new();
    private bool _disposed;

    private ZipBundle(ManifestBundle bundle, byte[] bytes)
    {
        Name = bundle.Name;
        _signedSize = bundle.Size;
        _zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
    }

    public string Name { get; }

    /// <summary>Opens verified bytes; the reason when they do not match the manifest or are no zip.</summary>
    public static Result<ZipBundle> Open(ManifestBundle bundle, byte[] bytes)
    {
        if (bytes.LongLength != bundle.Size) return Result<ZipBundle>.Fail($"Bundle '{bundle.Name}' has {bytes.LongLength} bytes, the manifest says {bundle.Size}.");
        if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(bytes)), bundle.Sha256, StringComparison.OrdinalIgnoreCase))
            return Result<ZipBundle>.Fail($"Bundle '{bundle.Name}' does not match its SHA-256.");
        try { return Result<ZipBundle>.Ok(new ZipBundle(bundle, bytes)); }
        catch (InvalidDataException ex) { return Result<ZipBundle>.Fail($"Bundle '{bundle.Name}' is not a readable archive: {ex.Message}"); }
    }

    /// <summary>Deflate never expands data more than this: what an entry may declare per byte of its bundle.</summary>
    private const long MaxInflation = 1032;

    /// <summary>
    /// The entry's bytes; null when there is none. The entry's declared sizes are checked against the bundle's signed
    /// size before anything is allocated for it: a compressed entry cannot be larger than its bundle, nor inflate to
    /// more than deflate can make of it; and the buffer starts no larger than the bundle and grows only with bytes
    /// that really come out.
    /// </summary>
    public byte[]? Read(string path)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var entry = _zip.GetEntry(path);
            if (entry is null) return null;
            if (entry.CompressedLength > _signedSize || entry.Length > Math.Min(_signedSize * MaxInflation, Array.MaxLength))
                throw new InvalidDataException($"Entry '{path}' of bundle '{Name}' declares {entry.Length} bytes ({entry.CompressedLength} compressed), more than its bundle of {_signedSize} bytes can hold.");
            using var stream = entry.Open();
            using var copy = new MemoryStream((int)Math.Min(entry.Length, _signedSize));
            stream.CopyTo(copy);
            return copy.ToArray();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _zip.Dispose();
        }
    }
}
