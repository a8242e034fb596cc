using Kiln.Engine;
using Raylib_cs;
using Font = Raylib_cs.Font;

namespace Kiln.Desktop;

/// <summary>
/// One font file rasterised for exactly the code points it is asked for, built again when new ones arrive.
/// Without the file it falls back to the built-in font.
/// </summary>
internal sealed class FontFace : IDisposable
{
    private const int RasterSize = 64;

    private readonly string _path;
    private Font _font;
    private bool _owns;
    private bool _reportedMissing;

    public FontFace(string path, bool withAscii)
    {
        _path = path;
        Glyphs = new GlyphSet(withAscii);
    }

    public GlyphSet Glyphs { get; }

    public Font Current
    {
        get
        {
            if (Glyphs.Changed) Rebuild();
            return _font;
        }
    }

    private void Rebuild()
    {
        var codepoints = Glyphs.TakeSnapshot();
        Font font;
        if (!File.Exists(_path))
        {
            if (!_reportedMissing) Log.Error("UI font not found: " + _path);
            _reportedMissing = true;
            font = Raylib.GetFontDefault();
        }
        else
        {
            font = codepoints.Length == 0 ? Raylib.GetFontDefault() : FontAtlas.Load(_path, RasterSize, codepoints);
            if (font.GlyphCount > 0 && codepoints.Length > 0) Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        Release();
        _font = font;
        _owns = File.Exists(_path) && codepoints.Length > 0 && font.GlyphCount > 0;
    }

    private void Release()
    {
        if (_owns) Raylib.UnloadFont(_font);
        _owns = false;
    }

    public void Dispose() => Release();
}
