using Kiln.Engine;
using Raylib_cs;
using Font = Raylib_cs.Font;

namespace Kiln.Desktop;

/// <summary>
/// One font file rasterised for exactly the code points it is asked for, built again when new ones arrive.
/// Without the file, or with one that cannot be read, it falls back to the built-in font.
/// </summary>
internal sealed class FontFace : IDisposable
{
    private const int RasterSize = 64;

    /// <summary>Far above any font shipped; a file past it is not a font to rasterise.</summary>
    private const int MaxFileBytes = 64 << 20;

    private readonly string _path;
    private Font _font;
    private bool _owns;
    private bool _reported;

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
        // The file is read only for glyphs to rasterise: a few megabytes a rebuild otherwise.
        var file = codepoints.Length == 0 ? null : Read();
        var font = file is null ? Raylib.GetFontDefault() : FontAtlas.Load(file, RasterSize, codepoints);
        var owns = file is not null && font.GlyphCount > 0;
        if (owns) Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Release();
        _font = font;
        _owns = owns;
    }

    /// <summary>The font file's bytes, or null (reported once) when it is missing or cannot be read: text then draws in the built-in font.</summary>
    private byte[]? Read()
    {
        try { return BoundedFile.ReadAll(_path, MaxFileBytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_reported)
                Log.Error(ex is FileNotFoundException or DirectoryNotFoundException ? "UI font not found: " + _path : $"UI font cannot be read: {_path}: {ex.Message}");
            _reported = true;
            return null;
        }
    }

    private void Release()
    {
        if (_owns) Raylib.UnloadFont(_font);
        _owns = false;
    }

    public void Dispose() => Release();
}
