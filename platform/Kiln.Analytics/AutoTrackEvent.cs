namespace Kiln.Analytics;

/// <summary>The events the client can record by itself.</summary>
public enum AutoTrackEvent
{
    /// <summary>"app_install": once, on the first start with a fresh queue folder.</summary>
    AppInstall,
    /// <summary>"app_crash": when an exception goes unhandled in the process.</summary>
    AppCrash,
    /// <summary>"app_start": when switched on.</summary>
    AppStart,
    /// <summary>"app_end": at <see cref="AnalyticsClient.Shutdown"/>, with the session's length.</summary>
    AppEnd,
}
