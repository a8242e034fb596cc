/*
 * Loads a font atlas inside a one-frame window run and checks the glyph rectangles against the
 * atlas bounds and against each other. Problems found in the callback are gathered in a list, so
 * one run reports all the misplaced glyphs, and the list is asserted empty once the host has
 * returned.
 */
using Kiln.Engine;
using Kiln.Testing;
using Raylib_cs;

namespace Kiln.Desktop.Tests;

public sealed unsafe class FontAtlasTests : EngineTest
{
    [WindowTheory]
    [InlineData(0x8FDC, 28, false)] // a run the renderer's own atlas builder could not fit
    [InlineData(0x4E00, 1, true)]
    [InlineData(0x4E00, 400, true)]
    public void Every_requested_glyph_gets_its_own_place_inside_the_atlas(int first, int chineseCharacters, bool withAscii)
    {
        using var display = VirtualDisplay.ForThisProcess();
        // 95 code points from 32 on are the printable ASCII characters, space to tilde.
        var codepoints = Enumerable.Range(first, chineseCharacters).Concat(withAscii ? Enumerable.Range(32, 95) : []).ToArray();
        var failures = new List<string>();
        DesktopHost.Run(new DesktopOptions { Width = 64, Height = 96, FrameLimit = 1 }, () =>
        {
            var font = FontAtlas.Load(Path.Combine(AppContext.BaseDirectory, "Fonts", "DroidSansFallback.ttf"), 64, codepoints);
            try
            {
                var rects = new List<Rectangle>();
                for (var i = 0; i < font.GlyphCount; i++)
                {
                    var r = font.Recs[i];
                    if (r.X < 0 || r.Y < 0 || r.X + r.Width > font.Texture.Width || r.Y + r.Height > font.Texture.Height)
                        failures.Add($"glyph {font.Glyphs[i].Value} lies outside the atlas");
                    // Only code points from 0x4E00 up must have an area; an ASCII glyph such as
                    // the space may be empty.
                    if (font.Glyphs[i].Value >= 0x4E00 && (r.Width == 0 || r.Height == 0))
                        failures.Add($"glyph {font.Glyphs[i].Value} has no place");
                    // The comparisons are strict, so rectangles that merely share an edge do not
                    // count as overlapping.
                    if (r.Width > 0 && rects.Any(o => o.X < r.X + r.Width && r.X < o.X + o.Width && o.Y < r.Y + r.Height && r.Y < o.Y + o.Height))
                        failures.Add($"glyph {font.Glyphs[i].Value} overlaps another");
                    rects.Add(r);
                }
                Assert.Equal(codepoints.Length, font.GlyphCount);
            }
            finally
            {
                // Unloading frees the atlas texture, so it has to happen inside the callback,
                // while the window still exists.
                Raylib.UnloadFont(font);
            }
        });
        Assert.Empty(failures);
    }
}
