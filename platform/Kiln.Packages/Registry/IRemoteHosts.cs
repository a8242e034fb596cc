namespace Kiln.Packages;

/// <summary>
/// Where the remote files of a package are: the app implements it. A file is tried at its main URL first and at
/// its fallback URL on the next attempt. Only HTTPS is accepted, except for loopback hosts.
/// </summary>
public interface IRemoteHosts
{
    string MainUrl(string fileName);
    string FallbackUrl(string fileName);
}
