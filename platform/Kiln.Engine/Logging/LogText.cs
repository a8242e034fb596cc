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

    /// <summary>
    /// Removes the user-info part ("user:password@") of every URL in <paramref name="text"/>, in any form the URL
    /// parser accepts ("http:\\", "http:/\", a password holding spaces or line breaks).
    /// </summary>
    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        if (!text.Contains('@')) return text;
        // Everything up to the last "@" before a URL's path goes, spaces included: a password is cut even in a URL
        // the parser refuses, which a refusal message still prints, and in text around URLs.
        text = UserInfo().Replace(text, "${head}");
        // What the client's own parser would still take as user info goes too.
        if (text.Contains('@') && Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.UserInfo.Length > 0)
            text = uri.GetComponents(UriComponents.AbsoluteUri & ~UriComponents.UserInfo, UriFormat.UriEscaped);
        return text;
    }

    /// <summary>The text up to its first line break: what a one-line summary shows of a longer message.</summary>
    public static string FirstLine(string text) => text.Split('\n')[0].TrimEnd('\r');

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

    // A scheme and a run of "/" and "\\" (the parser takes both), or one of the web schemes the parser also takes
    // with none ("http:alice:pw@host"), then the authority up to its last "@": a password may itself hold "@" or
    // white space. Any other word and colon ("slot:2 for alice@example.com", "Failed: ...") starts no URL.
    [GeneratedRegex(@"(?<head>(?<![A-Za-z0-9+.-])(?:[A-Za-z][A-Za-z0-9+.-]*:[/\\]+|(?i:https?|wss?|ftp):(?=[^\s])))[^/\\?#]*@", RegexOptions.CultureInvariant)]
    private static partial Regex UserInfo();
}
