namespace Kiln.Packages.Tests;

/// <summary>Remote hosts over one base URL, as the app's patch flow builds them.</summary>
public sealed class TestHosts(string baseUrl, string? fallbackUrl = null) : IRemoteHosts
{
    public string MainUrl(string fileName) => baseUrl + "/" + fileName;
    public string FallbackUrl(string fileName) => (fallbackUrl ?? baseUrl) + "/" + fileName;
}
