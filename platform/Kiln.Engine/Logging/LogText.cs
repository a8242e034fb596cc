using System.Text;
using System.Text.RegularExpressions;

namespace Kiln.Engine;

/// <summary>
/// Makes outside text safe to log: credentials in URLs removed, control characters escaped so a peer cannot forge
/// log lines, and a length bound so a peer cannot grow the log.
/// </summary>
public static partial class LogText
{
    public const int DefaultMaxLength = 512;

    /// <summary>Text that came from a peer (a version string, an error body): escaped, redacted and cut to a bound.</summary>
    public static string FromPeer(string? text, int maxLength = DefaultMaxLength) => Escape(Redact(text), maxLength);

    /// <summary>Removes the user-info part ("user:password@") of every URL in <paramref name="text"/>.</summary>
    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        return text.Contains('@') ? UserInfo().Replace(text, "://") : text;
    }

    /// <summary>Control characters as \n, \r, \t or \uXXXX; longer text cut with a note of how much was left out.</summary>
    public static string Escape(string? text, int maxLength = DefaultMaxLength)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var cut = text.Length > maxLength;
        var shown = cut ? text.AsSpan(0, maxLength) : text.AsSpan();
        // Never half a surrogate pair: a lone half reaches a log file as a replacement character.
        if (cut && shown.Length > 0 && char.IsHighSurrogate(shown[^1])) shown = shown[..^1];
        if (!cut && !NeedsEscape(shown)) return text;
        var builder = new StringBuilder(shown.Length + 16);
        foreach (var c in shown)
        {
            switch (c)
            {
                case '\n': builder.Append("\\n"); break;
                case '\r': builder.Append("\\r"); break;
                case '\t': builder.Append("\\t"); break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029') builder.Append("\\u").Append(((int)c).ToString("x4"));
                    else builder.Append(c);
                    break;
            }
        }
        if (cut) builder.Append($"... ({text.Length - shown.Length} more characters)");
        return builder.ToString();
    }

    private static bool NeedsEscape(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (char.IsControl(c) || c is '\u2028' or '\u2029') return true;
        return false;
    }

    // Up to the last "@" before the path: a password may itself hold "@".
    [GeneratedRegex(@"://[^/?#\s]*@", RegexOptions.CultureInvariant)]
    private static partial Regex UserInfo();
}
