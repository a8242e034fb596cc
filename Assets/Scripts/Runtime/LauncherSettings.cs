/// <summary>
/// The launcher's settings, filled by the host before the boot scene opens: where the resource server and the
/// analytics receiver are, and the analytics app id (never logged).
/// </summary>
public static class LauncherSettings
{
    /// <summary>Base address of the resource host, without a trailing slash.</summary>
    public static string ResourceHost { get; set; } = "https://127.0.0.1";

    public static string AnalyticsAppId { get; set; } = "00000000000000000000000000000000";

    public static string AnalyticsReceiverUrl { get; set; } = "https://127.0.0.1/analytics/events";
}
