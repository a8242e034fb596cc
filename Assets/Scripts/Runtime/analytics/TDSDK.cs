/*
 * Stands between the game and the analytics client. Root calls Init first, then stores the app
 * version, and adds the resource version when the update completes. Events, user properties and
 * super properties given as dictionaries pass through Convert, which copies them before the client
 * sees them. The single-value overloads wrap their pair in a dictionary and take the same route.
 * Versions, channel and the shared dictionary are static, so they last as long as the process.
 */
using System.Globalization;
using Kiln.Analytics;
using Kiln.Engine;

namespace TD
{
    /// <summary>
    /// The game's analytics facade: initialises the analytics client from the launcher's settings, keeps the app,
    /// resource and channel versions as super properties, and forwards events with date-times as fixed text.
    /// </summary>
    public static class TDSDK
    {
        /// <summary>
        /// Keeps milliseconds and a 24-hour clock but no time zone, as in "09:05:07.042" for the
        /// time part.
        /// </summary>
        private const string DateTimeFormat = "yyyy-MM-dd HH:mm:ss.fff";
        private const string DefaultInstance = "";

        // Settings, not constants: the host fills them before the boot scene opens.
        private static string m_AppId => LauncherSettings.AnalyticsAppId;
        /// <summary>
        /// Read from the settings on each access, but the client receives it only in Init, so a
        /// later change needs another Init to reach it.
        /// </summary>
        private static string m_ServerURL => LauncherSettings.AnalyticsReceiverUrl;

        /// <summary>
        /// One mutable dictionary shared by all callers through TdDataDicPool. Root writes
        /// "app_version" into it by key and sends it with its start event, so entries added here
        /// stay for later uses.
        /// </summary>
        private static readonly Dictionary<string, object?> m_TdDataDicPool = new();
        private static string m_AppVersion = "";
        private static string m_ResourceVersion = "";
        private static string m_AppChannel = "";

        public static Dictionary<string, object?> TdDataDicPool => m_TdDataDicPool;
        public static string AppVersion => m_AppVersion;
        public static string ResourceVersion => m_ResourceVersion;
        public static string AppChannel => m_AppChannel;

        /// <summary>
        /// Errors are logged and not rethrown, so a failing client does not stop the boot. A throw
        /// also skips the steps after it: if the first call fails, neither auto-tracking nor
        /// "bundle_id" is set.
        /// </summary>
        public static void Init()
        {
            try
            {
                AnalyticsClient.Init(new AnalyticsConfig(m_AppId, m_ServerURL, AnalyticsMode.Normal));
                AnalyticsClient.EnableAutoTrack(AutoTrackEvent.AppInstall, null, DefaultInstance);
                AnalyticsClient.EnableAutoTrack(AutoTrackEvent.AppCrash, null, DefaultInstance);
                AnalyticsClient.EnableAutoTrack(AutoTrackEvent.AppStart, null, DefaultInstance);
                AnalyticsClient.EnableAutoTrack(AutoTrackEvent.AppEnd, null, DefaultInstance);
                EnableLog(false);
                SetSuperProperties("bundle_id", App.Identifier);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }

        /// <summary>Switches the client's own logging off, whatever is asked.</summary>
        public static void EnableLog(bool enable) => AnalyticsClient.EnableLog(false);

        /// <summary>
        /// Only stores the value; it reaches the client when SetResourceVersion builds the combined
        /// text.
        /// </summary>
        public static void SetAppVersion(string version) => m_AppVersion = version;

        public static void SetResourceVersion(string version)
        {
            m_ResourceVersion = version;
            // App version "1.2" with resource version "45" gives "1.2(45)". The app version is
            // read at this moment, so SetAppVersion has to run first, and calling it afterwards
            // leaves the super property unchanged.
            SetSuperProperties("app_version", m_AppVersion + "(" + version + ")");
        }

        public static void SetAppChannel(string channel)
        {
            m_AppChannel = channel;
            SetSuperProperties("app_channel", channel);
        }

        /// <summary>
        /// Hands out a new dictionary each time, unlike the shared TdDataDicPool, so callers can
        /// fill it freely.
        /// </summary>
        public static Dictionary<string, object?> GetTdDataDic() => new();

        /// <summary>
        /// The client gets the converted copy, so adding or removing keys in the caller's
        /// dictionary afterwards does not alter this event. A null dictionary throws.
        /// </summary>
        public static void TrackEvent(string eventName, Dictionary<string, object?> dic) =>
            AnalyticsClient.Track(eventName, Convert(dic), DefaultInstance);

        public static void TimeEvent(string eventName) => AnalyticsClient.TimeEvent(eventName, m_AppId);

        public static void UserSet(Dictionary<string, object?> dic) => AnalyticsClient.UserSet(Convert(dic), DefaultInstance);

        public static void UserSetOnce(Dictionary<string, object?> dic) => AnalyticsClient.UserSetOnce(Convert(dic), DefaultInstance);

        public static void SetSuperProperties(Dictionary<string, object?> dic) =>
            AnalyticsClient.SetSuperProperties(Convert(dic), DefaultInstance);

        public static void UserSet(string key, object? value) => UserSet(Single(key, value));

        public static void UserSetOnce(string key, object? value) => UserSetOnce(Single(key, value));

        public static void SetSuperProperties(string key, object? value) => SetSuperProperties(Single(key, value));

        /// <summary>
        /// The callback goes to the client as it is, so values it returns do not pass through
        /// Convert here.
        /// </summary>
        public static void SetDynamicSuperProperties(Func<IReadOnlyDictionary<string, object?>> callback) =>
            AnalyticsClient.SetDynamicSuperProperties(callback, DefaultInstance);

        /// <summary>Converts like its sister operations; the client takes only a callback, so nothing is passed on.</summary>
        public static void SetDynamicSuperProperties(Dictionary<string, object?> dic) => _ = Convert(dic);

        public static void Login(string accountId)
        {
            Log.Info("[ADSDK]Login:" + accountId);
            AnalyticsClient.Login(accountId, DefaultInstance);
        }

        /// <summary>A copy in the same order with every date-time turned into its fixed text; the caller's dictionary stays as it is.</summary>
        public static Dictionary<string, object?> Convert(Dictionary<string, object?> dic)
        {
            ArgumentNullException.ThrowIfNull(dic);
            var converted = new Dictionary<string, object?>(dic.Count);
            // Only direct DateTime values are rewritten; nulls, other types and date-times nested
            // inside a value pass through unchanged. The invariant culture keeps the device's
            // language from altering separators or the calendar.
            foreach (var (key, value) in dic)
                converted[key] = value is DateTime time ? time.ToString(DateTimeFormat, CultureInfo.InvariantCulture) : value;
            return converted;
        }

        private static Dictionary<string, object?> Single(string key, object? value) => new() { [key] = value };
    }
}
