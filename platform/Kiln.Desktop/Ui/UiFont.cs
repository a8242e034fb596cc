using System.Numerics;
using Raylib_cs;

namespace Kiln.Desktop;

/// <summary>
/// The UI's text drawing over two shipped faces, DejaVu Sans for Latin and Droid Sans Fallback for Chinese, each
/// rasterised for the code points in use and rebuilt (at most once per frame) when texts bring new ones.
/// </summary>
internal sealed class UiFont : IDisposable
{
    public const string LatinFile = "DejaVuSans.ttf";
    public const string CjkFile = "DroidSansFallback.ttf";
    private const float LineHeight = 1.25f;

    private readonly FontFace _latin;
    private readonly FontFace _cjk;

    public UiFont(string? folder = null)
    {
        folder ??= Path.Combine(AppContext.BaseDirectory, "Fonts");
        _latin = new FontFace(Path.Combine(folder, LatinFile), withAscii: true);
        _cjk = new FontFace(Path.Combine(folder, CjkFile), withAscii: false);
    }

    public void Require(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            (TextRuns.IsCjk(rune) ? _cjk : _latin).Glyphs.Add(rune);
    }

    /// <summary>Draws <paramref name="text"/> aligned in the box, vertically centred; size is the line height in pixels.</summary>
    public void Draw(string text, float x, float y, float width, float height, float size, Kiln.Ui.TextAlignment alignment, Color color)
    {
        var lines = TextRuns.Split(text);
        var spacing = size / 32f;
        var lineStep = size * LineHeight;
        var top = y + (height - (lines.Count - 1) * lineStep - size) / 2;
        foreach (var line in lines)
        {
            var lineWidth = 0f;
            foreach (var run in line) lineWidth += Measure(run, size, spacing) + spacing;
            lineWidth = MathF.Max(0, lineWidth - spacing);
            var at = alignment switch
            {
                Kiln.Ui.TextAlignment.Left => x,
                Kiln.Ui.TextAlignment.Right => x + width - lineWidth,
                _ => x + (width - lineWidth) / 2,
            };
            foreach (var run in line)
            {
                Raylib.DrawTextEx(Face(run), run.Text, new Vector2(MathF.Round(at), MathF.Round(top)), size, spacing, color);
                at += Measure(run, size, spacing) + spacing;
            }
            top += lineStep;
        }
    }

    private Font Face(in TextRun run) => (run.Cjk ? _cjk : _latin).Current;

    private float Measure(in TextRun run, float size, float spacing) => Raylib.MeasureTextEx(Face(run), run.Text, size, spacing).X;

    public void Dispose()
    {
        _latin.Dispose();
        _cjk.Dispose();
    }
}
