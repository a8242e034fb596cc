namespace Kiln.Engine;

/// <summary>A font file (TrueType or OpenType), kept as bytes for the renderer.</summary>
public sealed class Font : Asset
{
    public Font(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public byte[] Bytes { get; }
}
