using Raylib_cs;

namespace Kiln.Desktop.WindowChild;

/// <summary>
/// Loads the fallback font's atlas for a run of codepoints (it needs the window's graphics context) and checks that
/// every glyph has its own place inside the atlas. Prints "glyphs N" and one "failure ..." line per fault.
/// </summary>
public static unsafe class AtlasScenario
{
    public static int Run(int first, int count, bool withAscii)
    {
        var codepoints = Enumerable.Range(first, count).Concat(withAscii ? Enumerable.Range(32, 95) : []).ToArray();
        var failures = new List<string>();
        DesktopHost.Run(new DesktopOptions { Width = 64, Height = 96, FrameLimit = 1 }, () =>
        {
            var font = FontAtlas.Load(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "DroidSansFallback.ttf")), 64, codepoints);
            try
            {
                var rects = new List<Rectangle>();
                for (var i = 0; i < font.GlyphCount; i++)
                {
                    var r = font.Recs[i];
                    if (r.X < 0 || r.Y < 0 || r.X + r.Width > font.Texture.Width || r.Y + r.Height > font.Texture.Height)
                        failures.Add($"glyph {font.Glyphs[i].Value} lies outside the atlas");
                    if (font.Glyphs[i].Value >= 0x4E00 && (r.Width == 0 || r.Height == 0))
                        failures.Add($"glyph {font.Glyphs[i].Value} has no place");
                    if (r.Width > 0 && rects.Any(o => o.X < r.X + r.Width && r.X < o.X + o.Width && o.Y < r.Y + r.Height && r.Y < o.Y + o.Height))
                        failures.Add($"glyph {font.Glyphs[i].Value} overlaps another");
                    rects.Add(r);
                }
                Console.WriteLine($"glyphs {font.GlyphCount}");
            }
            finally
            {
                Raylib.UnloadFont(font);
            }
        });
        foreach (var failure in failures) Console.WriteLine("failure " + failure);
        return failures.Count == 0 ? 0 : 1;
    }
}
