/// <summary>
/// The launcher's settings, filled by the host before the boot scene opens: where the resource server and the
/// analytics receiver are, and the analytics app id (never logged).
/// </summary>
public static class LauncherSettings
{
    private static Task<(string ResourceHost, string AnalyticsReceiverUrl)>? _starting;
    private static string _resourceHost = "https://127.0.0.1";
    private static string _analyticsReceiverUrl = "https://127.0.0.1/analytics/events";

    /// <summary>Base address of the resource host, without a trailing slash.</summary>
    public static string ResourceHost
    {
        get
        {
            AwaitStart();
            return _resourceHost;
        }
        set
        {
            // A value set wins over an address still to come from a start.
            _starting = null;
            _resourceHost = value;
        }
    }

    public static string AnalyticsAppId { get; set; } = "00000000000000000000000000000000";

    public static string AnalyticsReceiverUrl
    {
        get
        {
            AwaitStart();
            return _analyticsReceiverUrl;
        }
        set
        {
            _starting = null;
            _analyticsReceiverUrl = value;
        }
    }

    /// <summary>
    /// A resource host still starting, whose addresses become <see cref="ResourceHost"/> and
    /// <see cref="AnalyticsReceiverUrl"/>: the boot scene opens meanwhile, and the first read of either waits for
    /// the start. A start that failed fails every read.
    /// </summary>
    public static void ResourceHostStarting(Task<(string ResourceHost, string AnalyticsReceiverUrl)> starting) => _starting = starting;

    private static void AwaitStart()
    {
        if (_starting is not { } starting) return;
        (_resourceHost, _analyticsReceiverUrl) = starting.GetAwaiter().GetResult();
        _starting = null;
    }
}
