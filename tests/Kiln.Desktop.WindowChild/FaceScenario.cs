using System.Text;
using Raylib_cs;

namespace Kiln.Desktop.WindowChild;

/// <summary>
/// Asks a font face on <c>path</c> for a glyph inside a window and prints "built-in font" when it fell back to the
/// renderer's own font, "font file" when it rasterised the file.
/// </summary>
public static class FaceScenario
{
    public static int Run(string path)
    {
        DesktopHost.Run(new DesktopOptions { Width = 64, Height = 64, FrameLimit = 1 }, () =>
        {
            using var face = new FontFace(path, withAscii: true);
            face.Glyphs.Add(new Rune('A'));
            var font = face.Current;
            Console.WriteLine(font.Texture.Id == Raylib.GetFontDefault().Texture.Id ? "built-in font" : "font file");
        });
        return 0;
    }
}
