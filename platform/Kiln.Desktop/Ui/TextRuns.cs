using System.Text;

namespace Kiln.Desktop;

/// <summary>
/// Splits a text into lines and each line into runs per font face. The Latin face (which has no CJK glyphs) takes
/// everything below U+2E80; the CJK face (which has no Latin glyphs) takes the CJK blocks, kana, Hangul and
/// full-width forms from there on.
/// </summary>
public static class TextRuns
{
    public static bool IsCjk(Rune rune) => rune.Value >= 0x2E80;

    public static List<List<TextRun>> Split(string text)
    {
        var lines = new List<List<TextRun>>();
        foreach (var line in text.Replace("\r\n", "\n").Split('\n'))
        {
            var runs = new List<TextRun>();
            var current = new StringBuilder();
            var cjk = false;
            foreach (var rune in line.EnumerateRunes())
            {
                if (Rune.IsControl(rune)) continue;
                var isCjk = IsCjk(rune);
                if (current.Length > 0 && isCjk != cjk)
                {
                    runs.Add(new TextRun(cjk, current.ToString()));
                    current.Clear();
                }
                cjk = isCjk;
                current.Append(rune.ToString());
            }
            if (current.Length > 0) runs.Add(new TextRun(cjk, current.ToString()));
            lines.Add(runs);
        }
        return lines;
    }
}
