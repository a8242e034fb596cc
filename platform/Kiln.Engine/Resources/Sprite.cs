using System.Buffers.Binary;

namespace Kiln.Engine;

/// <summary>
/// A picture for the UI: the encoded image file and its size in pixels. The engine has no GPU; a host that draws
/// decodes <see cref="Encoded"/> into a texture the first time it draws the sprite.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, byte[] encoded, string format, int width, int height)
    {
        Name = name;
        Encoded = encoded;
        Format = format;
        Width = width;
        Height = height;
    }

    /// <summary>The image file's bytes as shipped.</summary>
    public byte[] Encoded { get; }

    /// <summary>The file format as an extension with its dot (".png").</summary>
    public string Format { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Where the sprite lies in the image, in pixels from the top left; the whole image unless cut from an atlas.</summary>
    public (int X, int Y, int Width, int Height)? Region { get; init; }

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Reads a PNG's size from its header chunk; throws for bytes that are not a PNG image.</summary>
    public static Sprite FromPng(string name, byte[] bytes)
    {
        // Signature (8), chunk length (4), "IHDR" (4), width (4), height (4).
        if (bytes.Length < 24 || !bytes.AsSpan(0, 8).SequenceEqual(PngSignature) || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException($"'{name}' is not a PNG image.");
        var width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4));
        var height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20, 4));
        if (width <= 0 || height <= 0) throw new InvalidDataException($"'{name}' has an invalid image size {width}x{height}.");
        return new Sprite(name, bytes, ".png", width, height);
    }
}
