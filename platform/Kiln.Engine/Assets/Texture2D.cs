using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Kiln.Engine;

/// <summary>
/// A PNG image. Width and height come from the file header; the pixels stay encoded until a renderer wants them.
/// Sprites are cut by a "sprites" text chunk in the PNG (a JSON list of {name, x, y, w, h});
/// without one the texture has a single sprite covering the whole image.
/// </summary>
public sealed class Texture2D : Asset, IHasSubAssets
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private readonly List<Sprite> _sprites = new();
    private readonly Dictionary<Sprite, (int X, int Y, int W, int H)> _rects = new();

    public Texture2D(string name, byte[] pngBytes)
    {
        Name = name;
        PngBytes = pngBytes;
        (Width, Height, var spriteJson) = ReadHeader(pngBytes);
        if (spriteJson is null) _sprites.Add(new Sprite(name, pngBytes, ".png", Width, Height));
        else
            foreach (var r in ParseRects(spriteJson, Width, Height))
            {
                var sprite = new Sprite(r.Name, pngBytes, ".png", r.W, r.H) { Region = (r.X, r.Y, r.W, r.H) };
                _sprites.Add(sprite);
                _rects[sprite] = (r.X, r.Y, r.W, r.H);
            }
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] PngBytes { get; }
    public IReadOnlyList<Sprite> Sprites => _sprites;
    IEnumerable<Asset> IHasSubAssets.SubAssets => _sprites;

    /// <summary>Where a sprite of this texture sits in the image, in pixels from the top left.</summary>
    public (int X, int Y, int Width, int Height) RectOf(Sprite sprite) =>
        _rects.TryGetValue(sprite, out var r) ? r : (0, 0, Width, Height);

    private static (int Width, int Height, string? SpriteJson) ReadHeader(byte[] png)
    {
        if (png.Length < 33 || !png.AsSpan(0, 8).SequenceEqual(Signature))
            throw new InvalidDataException("Not a PNG file.");
        var width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4));
        var height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4));
        if (width <= 0 || height <= 0) throw new InvalidDataException("PNG header has no size.");
        string? sprites = null;
        for (var at = 8; at + 12 <= png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at, 4));
            if (length < 0 || at + 12L + length > png.Length) break;
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            if (type == "tEXt")
            {
                var data = png.AsSpan(at + 8, length);
                var zero = data.IndexOf((byte)0);
                if (zero > 0 && Encoding.Latin1.GetString(data[..zero]) == "sprites")
                    sprites = Encoding.UTF8.GetString(data[(zero + 1)..]);
            }
            if (type == "IEND") break;
            at += 12 + length;
        }
        return (width, height, sprites);
    }

    private sealed record Rect(string Name, int X, int Y, int W, int H);

    /// <summary>
    /// The sprite rectangles of the "sprites" chunk; one that is not a list of named rectangles inside the image
    /// makes the file no usable PNG, the same error as a bad header.
    /// </summary>
    private static List<Rect> ParseRects(string json, int width, int height)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var rects = new List<Rect>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                var r = new Rect(e.GetProperty("name").GetString() ?? "", e.GetProperty("x").GetInt32(), e.GetProperty("y").GetInt32(),
                    e.GetProperty("w").GetInt32(), e.GetProperty("h").GetInt32());
                if (r.X < 0 || r.Y < 0 || r.W <= 0 || r.H <= 0 || r.X > width - r.W || r.Y > height - r.H)
                    throw new InvalidDataException($"The sprite '{r.Name}' ({r.X}, {r.Y}, {r.W} x {r.H}) does not lie inside the {width} x {height} image.");
                rects.Add(r);
            }
            return rects;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            throw new InvalidDataException("The PNG's sprites chunk is not a list of {name, x, y, w, h}: " + ex.Message, ex);
        }
    }
}
