using System.Runtime.InteropServices;
using Raylib_cs;
using Font = Raylib_cs.Font;

namespace Kiln.Desktop;

/// <summary>
/// Rasterises a font file for a set of code points into an atlas that always holds every glyph. The renderer's own
/// atlas builder guesses its image size and silently drops the glyphs that do not fit, which drew as garbage.
/// </summary>
internal static unsafe class FontAtlas
{
    private const int Padding = 4;

    /// <summary>A font from a font file's bytes for <paramref name="codepoints"/> at <paramref name="size"/> pixels; unload it with UnloadFont.</summary>
    public static Font Load(byte[] file, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs == null) return Raylib.GetFontDefault();

        var count = codepoints.Length;
        var (width, height, places) = Pack(glyphs, count);
        var bytes = (nuint)width * (nuint)height * 2;
        // The atlas is grey plus alpha, as text drawing expects; its memory is the renderer's, freed with the image.
        var pixels = (byte*)Raylib.MemAlloc((uint)bytes);
        NativeMemory.Clear(pixels, bytes);
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(sizeof(Rectangle) * count));
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var (x, y) = places[i];
            recs[i] = new Rectangle(x, y, image.Width, image.Height);
            CopyCoverage(image, pixels, width, x, y);
        }
        var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        return new Font { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>Shelf packing, tallest glyphs first, in a square that grows until the rows fit.</summary>
    private static (int Width, int Height, (int X, int Y)[] Places) Pack(GlyphInfo* glyphs, int count)
    {
        long area = 0;
        for (var i = 0; i < count; i++) area += (glyphs[i].Image.Width + 2L * Padding) * (glyphs[i].Image.Height + 2L * Padding);
        var order = Enumerable.Range(0, count).OrderByDescending(i => glyphs[i].Image.Height).ToArray();
        var places = new (int X, int Y)[count];
        for (var side = 64; ; side *= 2)
        {
            if ((long)side * side < area) continue;
            int x = 0, y = 0, row = 0;
            var fits = true;
            foreach (var i in order)
            {
                var w = glyphs[i].Image.Width + 2 * Padding;
                var h = glyphs[i].Image.Height + 2 * Padding;
                if (w > side) { fits = false; break; }
                if (x + w > side) { x = 0; y += row; row = 0; }
                places[i] = (x + Padding, y + Padding);
                x += w;
                row = Math.Max(row, h);
            }
            if (fits && y + row <= side) return (side, Math.Max(1, y + row), places);
        }
    }

    private static void CopyCoverage(Image glyph, byte* atlas, int atlasWidth, int left, int top)
    {
        var stride = glyph.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (stride == 0 || glyph.Data == null) return;
        var source = (byte*)glyph.Data;
        for (var row = 0; row < glyph.Height; row++)
            for (var col = 0; col < glyph.Width; col++)
            {
                var pixel = source + (row * glyph.Width + col) * stride;
                var coverage = stride == 1 ? pixel[0] : pixel[stride - 1];
                var at = atlas + ((top + row) * atlasWidth + left + col) * 2;
                at[0] = 255;
                at[1] = coverage;
            }
    }
}
