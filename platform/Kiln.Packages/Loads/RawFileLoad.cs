namespace Kiln.Packages;

/// <summary>A load of a file's raw bytes.</summary>
public sealed class RawFileLoad : PackageLoad
{
    internal RawFileLoad(AssetPackage package, string location) : base(package, location) { }

    /// <summary>The bytes; null until succeeded and after dispose.</summary>
    public byte[]? Bytes { get; internal set; }

    public string? Text => Bytes is null ? null : Utf8Text.Decode(Bytes);

    private protected override void OnDisposed() => Bytes = null;
}
