using Kiln.Engine;

namespace Kiln.Analytics;

/// <summary>
/// The analytics client. Instances are named by their app id; the empty instance id selects the first one
/// initialised. Recording runs on the main thread; sending runs in the background and never blocks a frame.
/// </summary>
public static class AnalyticsClient
{
    private static readonly List<AnalyticsInstance> Instances = new();
    private static bool _crashHooked;

    static AnalyticsClient()
    {
        FrameLoop.Register(FrameStep.Analytics, Pump);
        Engine.Engine.OnReset(ResetStep.Analytics, static () => Shutdown(TimeSpan.FromSeconds(1), endSession: false));
    }

    /// <summary>Raised on the recording thread for every event recorded, with the instance's events as queued.</summary>
    public static event Action<AnalyticsEvent>? Recorded;

    /// <summary>Whether the client writes its own lines ("[Analytics] ...") to the engine log.</summary>
    public static bool IsLogEnabled { get; private set; } = true;

    public static void EnableLog(bool enable) => IsLogEnabled = enable;

    public static void Init(AnalyticsConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (string.IsNullOrEmpty(config.AppId)) throw new ArgumentException("The app id is empty.", nameof(config));
        if (Instances.Any(i => i.Config.AppId == config.AppId))
        {
            Log.Warning("[Analytics] this app id is initialised already");
            return;
        }
        Instances.Add(new AnalyticsInstance(config));
        if (!_crashHooked)
        {
            _crashHooked = true;
            AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => PersistAll();
        }
    }

    public static bool IsInitialized(string instanceId = "") => Find(instanceId) is not null;

    public static void EnableAutoTrack(AutoTrackEvent kind, IReadOnlyDictionary<string, object?>? properties = null, string instanceId = "") =>
        With(instanceId, i => Raise(i.EnableAutoTrack(kind, properties)));

    public static void Track(string eventName, IEnumerable<KeyValuePair<string, object?>>? properties = null, string instanceId = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        With(instanceId, i => Raise(i.Track(eventName, properties)));
    }

    /// <summary>Starts timing <paramref name="eventName"/>: its next track carries "#duration" in seconds.</summary>
    public static void TimeEvent(string eventName, string instanceId = "") => With(instanceId, i => i.TimeEvent(eventName));

    public static void UserSet(IEnumerable<KeyValuePair<string, object?>> properties, string instanceId = "") =>
        With(instanceId, i => Raise(i.UserProperties(AnalyticsEvent.UserSet, properties)));

    public static void UserSetOnce(IEnumerable<KeyValuePair<string, object?>> properties, string instanceId = "") =>
        With(instanceId, i => Raise(i.UserProperties(AnalyticsEvent.UserSetOnce, properties)));

    public static void SetSuperProperties(IEnumerable<KeyValuePair<string, object?>> properties, string instanceId = "") =>
        With(instanceId, i => i.SetSuperProperties(properties));

    /// <summary>The instance's super properties, in the order first set.</summary>
    public static IReadOnlyList<KeyValuePair<string, object?>> GetSuperProperties(string instanceId = "") =>
        Find(instanceId)?.SuperProperties ?? [];

    /// <summary>Asked for properties at every track, on the main thread; they go over the static super properties.</summary>
    public static void SetDynamicSuperProperties(Func<IReadOnlyDictionary<string, object?>>? callback, string instanceId = "") =>
        With(instanceId, i => i.SetDynamicSuperProperties(callback));

    public static void Login(string accountId, string instanceId = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(accountId);
        With(instanceId, i => i.Login(accountId));
    }

    /// <summary>Events not yet accepted by the receiver: in memory plus on disk.</summary>
    public static int QueuedCount(string instanceId = "") => Find(instanceId) is { } i ? i.PendingInMemory + i.Queue.Count : 0;

    /// <summary>True when the instance has nothing left to send and no send running.</summary>
    public static bool IsIdle(string instanceId = "") => Find(instanceId)?.IsIdle ?? true;

    /// <summary>
    /// Ends every instance: the end event where switched on, a last send within <paramref name="wait"/>, and
    /// whatever is left written to the disk queue for the next run.
    /// </summary>
    public static void Shutdown(TimeSpan? wait = null) => Shutdown(wait ?? TimeSpan.FromSeconds(3), endSession: true);

    private static void Shutdown(TimeSpan wait, bool endSession)
    {
        foreach (var instance in Instances.ToArray())
        {
            if (endSession) instance.Shutdown(wait);
            else instance.PersistPending();
            instance.ReleaseSending();
        }
        Instances.Clear();
    }

    private static void Pump()
    {
        if (Instances.Count == 0) return;
        var now = GameTime.RealtimeSinceStartup;
        foreach (var instance in Instances) instance.Pump(now);
    }

    private static AnalyticsInstance? Find(string? instanceId) =>
        string.IsNullOrEmpty(instanceId) ? Instances.FirstOrDefault() : Instances.FirstOrDefault(i => i.Config.AppId == instanceId);

    private static void With(string? instanceId, Action<AnalyticsInstance> action)
    {
        var instance = Find(instanceId);
        if (instance is null)
        {
            Log.Warning("[Analytics] the client is not initialised; the call is ignored");
            return;
        }
        action(instance);
    }

    private static void Raise(AnalyticsEvent? e)
    {
        if (e is not null) Recorded?.Invoke(e);
    }

    private static void OnUnhandledException(object sender, UnhandledExceptionEventArgs args)
    {
        var reason = args.ExceptionObject?.ToString() ?? "unknown";
        if (reason.Length > 8192) reason = reason[..8192];
        foreach (var instance in Instances.ToArray())
        {
            try
            {
                if (instance.AutoTracks(AutoTrackEvent.AppCrash))
                    Raise(instance.Track("app_crash", [KeyValuePair.Create<string, object?>("#crash_reason", reason)]));
                instance.PersistPending();
            }
            catch (Exception) { /* the process is going down; keep trying the other instances */ }
        }
    }

    private static void PersistAll()
    {
        foreach (var instance in Instances.ToArray()) instance.PersistPending();
    }
}
