using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;

namespace Kiln.Packages;

/// <summary>The remote-URL rule: absolute HTTPS, or HTTP to a loopback host only.</summary>
public static partial class RemoteUrls
{
    /// <summary>Null when <paramref name="url"/> may be fetched; otherwise why not.</summary>
    public static string? Check(string? url)
    {
        if (PortOutOfRange(url) is { } port) return $"Remote URL '{Shown(url)}' has the port {port}, out of range (1 to 65535).";
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return $"Remote URL '{Shown(url)}' is not an absolute URL.";
        if (uri.Scheme == Uri.UriSchemeHttps) return null;
        if (uri.Scheme != Uri.UriSchemeHttp) return $"Remote URL '{Shown(url)}' must use HTTPS.";
        if (IsLoopback(uri)) return null;
        return $"Remote URL '{Shown(url)}' must use HTTPS (plain HTTP is only allowed to this machine).";
    }

    // A refusal is logged and shown: never with the URL's credentials.
    private static string Shown(string? url) => Kiln.Engine.LogText.Redact(url);

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    // Uri refuses a port above 65535 as "not a URL" and takes port 0, which nothing can be fetched from.
    private static string? PortOutOfRange(string? url)
    {
        if (url is null || ExplicitPort().Match(url) is not { Success: true } match) return null;
        var digits = match.Groups[1].Value;
        var inRange = digits.Length <= 5 && int.Parse(digits, CultureInfo.InvariantCulture) is >= 1 and <= 65535;
        return inRange ? null : digits;
    }

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9+.-]*://(?:[^/?#@]*@)?(?:\[[^\]]*\]|[^/?#:\[\]]*):([0-9]+)(?:[/?#]|$)")]
    private static partial Regex ExplicitPort();
}
