using System.Text;

namespace Kiln.Packages;

internal static class Utf8Text
{
    /// <summary>UTF-8 text without a leading byte-order mark, as text assets read it.</summary>
    public static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
