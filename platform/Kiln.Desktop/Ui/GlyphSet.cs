using System.Text;

namespace Kiln.Desktop;

/// <summary>
/// The code points a font face must hold glyphs for, growing as texts bring new characters.
/// <see cref="Changed"/> tells the renderer to rasterise the face again.
/// </summary>
public sealed class GlyphSet
{
    private readonly HashSet<int> _codepoints = new();

    public GlyphSet(bool withAscii = false)
    {
        if (withAscii)
            for (var c = 32; c < 127; c++) _codepoints.Add(c);
        Changed = true;
    }

    public bool Changed { get; private set; }
    public int Count => _codepoints.Count;

    public bool Contains(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>Adds one code point; true when it was new.</summary>
    public bool Add(Rune rune)
    {
        if (Rune.IsControl(rune) || !_codepoints.Add(rune.Value)) return false;
        Changed = true;
        return true;
    }

    /// <summary>The code points in ascending order; clears <see cref="Changed"/>.</summary>
    public int[] TakeSnapshot()
    {
        Changed = false;
        var all = _codepoints.ToArray();
        Array.Sort(all);
        return all;
    }
}
