using System.Net;

namespace Kiln.Packages;

/// <summary>The remote-URL rule: absolute HTTPS, or HTTP to a loopback host only.</summary>
public static class RemoteUrls
{
    /// <summary>Null when <paramref name="url"/> may be fetched; otherwise why not.</summary>
    public static string? Check(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return $"Remote URL '{url}' is not an absolute URL.";
        if (uri.Scheme == Uri.UriSchemeHttps) return null;
        if (uri.Scheme != Uri.UriSchemeHttp) return $"Remote URL '{url}' must use HTTPS.";
        if (IsLoopback(uri) || PackageRegistry.Settings.AllowInsecureRemote) return null;
        return $"Remote URL '{url}' must use HTTPS (plain HTTP is only allowed to this machine).";
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
