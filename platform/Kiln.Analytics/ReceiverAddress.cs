/*
 * Admits a receiver URL only if it is absolute and uses either HTTPS or plain HTTP to this
 * machine, and otherwise gives the reason as text.
 */
using System.Net;

namespace Kiln.Analytics;

/// <summary>Checks a receiver URL: HTTPS, or HTTP only to a loopback host.</summary>
public static class ReceiverAddress
{
    /// <summary>
    /// On false, uri is null despite its non-nullable type; problem is empty only on success.
    /// </summary>
    public static bool TryParse(string? url, out Uri uri, out string problem)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            problem = "the receiver URL is not an absolute URL";
            return false;
        }
        if (parsed.Scheme == Uri.UriSchemeHttps || (parsed.Scheme == Uri.UriSchemeHttp && IsLoopback(parsed)))
        {
            uri = parsed;
            problem = "";
            return true;
        }
        problem = parsed.Scheme == Uri.UriSchemeHttp
            ? "plain HTTP is accepted only for loopback receivers"
            : $"the scheme '{parsed.Scheme}' is not supported";
        return false;
    }

    /// <summary>
    /// Uri.Host keeps the brackets of an IPv6 address, as in [::1], so they are trimmed before
    /// parsing.
    /// </summary>
    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
}
