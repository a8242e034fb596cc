using System.Security.Cryptography;
using System.Text;
using Kiln.Engine;

namespace Kiln.Analytics;

/// <summary>
/// One initialised client: its properties, identity and queue. Events are built on the main thread and kept in
/// memory until the frame pump hands them to a background send, which first appends them to the disk queue and
/// only removes them from it once the receiver has accepted them. Of the processes using one queue folder (two
/// game windows on one data folder) only the one holding the folder's sender lock sends; the others append their
/// events to the same queue, and one of them takes the lock over when it comes free.
/// </summary>
internal sealed class AnalyticsInstance
{
    private readonly object _pendingGate = new();
    private List<string> _pending = new();
    private readonly Dictionary<string, object?> _superProperties = new();
    private readonly List<string> _superOrder = new();
    private readonly Dictionary<string, double> _timedEvents = new();
    private readonly HashSet<AutoTrackEvent> _autoTrack = new();
    private readonly Uri? _receiver;
    private readonly double _startedAt;
    private readonly string _senderLockPath;
    private Func<IReadOnlyDictionary<string, object?>>? _dynamicProperties;
    private Task? _inFlight;
    private bool _busy;
    private bool _diskHasEvents;
    private double _nextAttempt;
    private int _failures;
    private FileStream? _senderLock;

    public AnalyticsInstance(AnalyticsConfig config)
    {
        Config = config;
        var folder = config.QueueFolder ?? Path.Combine(App.PersistentDataPath, "analytics", FolderName(config.AppId));
        Queue = new EventQueueFile(folder);
        Identity = Identity.LoadOrCreate(folder);
        _senderLockPath = Path.Combine(folder, "sender.lock");
        _senderLock = LockedFile.TryHold(_senderLockPath);
        if (_senderLock is null) Log.Warning("[Analytics] another process is sending this queue folder's events; this one adds its events to the queue and leaves the sending to it");
        if (ReceiverAddress.TryParse(config.ReceiverUrl, out var uri, out var problem)) _receiver = uri;
        else Log.Error($"[Analytics] events are kept on disk and not sent: {problem}");
        _diskHasEvents = Queue.HasEvents;
        _startedAt = GameTime.RealtimeSinceStartup;
    }

    public AnalyticsConfig Config { get; }
    public EventQueueFile Queue { get; }
    public Identity Identity { get; }

    public int PendingInMemory
    {
        get { lock (_pendingGate) return _pending.Count; }
    }

    /// <summary>Whether this instance sends its folder's queue; one that does not only appends to it.</summary>
    private bool IsSender => _senderLock is not null;

    public bool IsIdle => !_busy && PendingInMemory == 0 && (!_diskHasEvents || !IsSender);

    // A folder per app without writing the app id itself to disk paths.
    private static string FolderName(string appId) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(appId)))[..16];

    /// <summary>Switches an automatic event on; install and start are recorded at once (install only on a first start).</summary>
    public AnalyticsEvent? EnableAutoTrack(AutoTrackEvent kind, IReadOnlyDictionary<string, object?>? properties)
    {
        if (!_autoTrack.Add(kind)) return null;
        return kind switch
        {
            AutoTrackEvent.AppInstall when Identity.IsNew => Track("app_install", properties),
            AutoTrackEvent.AppStart => Track("app_start", properties),
            _ => null,
        };
    }

    public bool AutoTracks(AutoTrackEvent kind) => _autoTrack.Contains(kind);

    public void SetSuperProperties(IEnumerable<KeyValuePair<string, object?>> properties)
    {
        foreach (var (key, value) in properties)
        {
            if (!_superProperties.ContainsKey(key)) _superOrder.Add(key);
            _superProperties[key] = value;
        }
    }

    public IReadOnlyList<KeyValuePair<string, object?>> SuperProperties =>
        _superOrder.Select(k => KeyValuePair.Create(k, _superProperties[k])).ToArray();

    public void SetDynamicSuperProperties(Func<IReadOnlyDictionary<string, object?>>? callback) => _dynamicProperties = callback;

    public void TimeEvent(string eventName) => _timedEvents[eventName] = GameTime.RealtimeSinceStartup;

    public void Login(string accountId) => Identity.Login(accountId);

    /// <summary>An event with the super properties, then the dynamic ones, then its own (later keys win).</summary>
    public AnalyticsEvent Track(string eventName, IEnumerable<KeyValuePair<string, object?>>? properties)
    {
        var merged = new List<KeyValuePair<string, object?>>(SuperProperties);
        if (_dynamicProperties is { } dynamic)
        {
            try { Merge(merged, dynamic()); }
            catch (Exception ex) { Log.Error("[Analytics] dynamic super properties failed: " + ex.Message); }
        }
        if (properties is not null) Merge(merged, properties);
        if (_timedEvents.Remove(eventName, out var began))
            Merge(merged, [KeyValuePair.Create<string, object?>("#duration", Math.Round(GameTime.RealtimeSinceStartup - began, 3))]);
        return Record(AnalyticsEvent.Track, eventName, merged);
    }

    public AnalyticsEvent UserProperties(string type, IEnumerable<KeyValuePair<string, object?>> properties) =>
        Record(type, null, properties.ToList());

    private static void Merge(List<KeyValuePair<string, object?>> into, IEnumerable<KeyValuePair<string, object?>> more)
    {
        foreach (var pair in more)
        {
            var at = into.FindIndex(p => p.Key == pair.Key);
            if (at >= 0) into[at] = pair;
            else into.Add(pair);
        }
    }

    private AnalyticsEvent Record(string type, string? name, List<KeyValuePair<string, object?>> properties)
    {
        var e = new AnalyticsEvent(type, name, DateTime.Now, Guid.NewGuid().ToString("N"), Identity.DistinctId, Identity.AccountId, properties);
        var line = EventJson.Line(e);
        lock (_pendingGate) _pending.Add(line);
        return e;
    }

    private List<string> TakePending()
    {
        lock (_pendingGate)
        {
            var taken = _pending;
            _pending = new List<string>();
            return taken;
        }
    }

    /// <summary>Called once per frame on the main thread: starts a background send when one is due.</summary>
    public void Pump(double now)
    {
        if (_busy || _receiver is null || now < _nextAttempt) return;
        if (PendingInMemory == 0 && !(_diskHasEvents && IsSender)) return;
        TakeOverSending();
        var lines = TakePending();
        _busy = true;
        var receiver = IsSender ? _receiver : null;
        _inFlight = Task.Run(async () =>
        {
            var result = await WriteAndSendAsync(receiver, lines).ConfigureAwait(false);
            MainThread.Post(() => Finish(result));
        });
    }

    /// <summary>Takes the sender lock if the process that held it has let it go, with the queue as it left it.</summary>
    private void TakeOverSending()
    {
        if (IsSender || LockedFile.TryHold(_senderLockPath) is not { } taken) return;
        _senderLock = taken;
        Queue.Reload();
        _diskHasEvents = Queue.HasEvents;
    }

    private sealed record SendResult(int Sent, int Dropped, int Damaged, bool Failed, string Detail, bool Remaining);

    /// <summary>Appends <paramref name="lines"/> to the disk queue, then sends it to <paramref name="receiver"/>, if any.</summary>
    private async Task<SendResult> WriteAndSendAsync(Uri? receiver, List<string> lines)
    {
        try { Queue.Append(lines); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The disk queue could not be written: put the events back so they are not lost.
            lock (_pendingGate) _pending.InsertRange(0, lines);
            return new SendResult(0, 0, 0, true, ex.Message, true);
        }
        if (receiver is null) return new SendResult(0, 0, 0, false, "", false);
        int sent = 0, dropped = 0, damaged = 0;
        try
        {
            while (true)
            {
                var (events, spanned, bad) = Queue.PeekFront(Config.BatchSize);
                if (spanned == 0) return new SendResult(sent, dropped, damaged, false, "", false);
                damaged += bad;
                if (events.Count == 0) { Queue.RemoveFront(spanned); continue; }
                var (outcome, detail) = await EventSender.SendAsync(receiver, Config.AppId, Config.Mode == AnalyticsMode.DebugOnly, events).ConfigureAwait(false);
                if (outcome == SendOutcome.Failed) return new SendResult(sent, dropped, damaged, true, detail, true);
                if (outcome == SendOutcome.Accepted) sent += events.Count;
                else dropped += events.Count;
                Queue.RemoveFront(spanned);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The events are on disk: a batch taken but not yet marked as sent goes again.
            return new SendResult(sent, dropped, damaged, true, ex.Message, true);
        }
    }

    private void Finish(SendResult result)
    {
        _busy = false;
        _diskHasEvents = result.Remaining;
        var now = GameTime.RealtimeSinceStartup;
        if (result.Damaged > 0) Log.Warning($"[Analytics] {result.Damaged} damaged queue lines were dropped");
        if (result.Dropped > 0) Log.Warning($"[Analytics] the receiver refused {result.Dropped} events; they were dropped");
        // The receiver took posts: whatever failed after them starts a new run of failures, not the old one's next.
        if (result.Sent > 0) _failures = 0;
        if (result.Failed)
        {
            _failures++;
            _nextAttempt = now + Math.Min(60, Config.FlushIntervalSeconds * Math.Pow(2, _failures));
            if (AnalyticsClient.IsLogEnabled) Log.Info($"[Analytics] send failed ({result.Detail}); retrying later");
            return;
        }
        _failures = 0;
        _nextAttempt = now + (Config.Mode == AnalyticsMode.Normal ? Config.FlushIntervalSeconds : 0);
        if (AnalyticsClient.IsLogEnabled && result.Sent > 0) Log.Info($"[Analytics] sent {result.Sent} events");
    }

    /// <summary>Ends the session: the end event, one last send within <paramref name="wait"/>, and the rest on disk.</summary>
    public void Shutdown(TimeSpan wait)
    {
        if (_autoTrack.Contains(AutoTrackEvent.AppEnd))
            Track("app_end", [KeyValuePair.Create<string, object?>("#duration", Math.Round(GameTime.RealtimeSinceStartup - _startedAt, 3))]);
        try { _inFlight?.Wait(wait); } catch (AggregateException) { }
        var lines = TakePending();
        if (_receiver is { } receiver && IsSender && (_inFlight is null || _inFlight.IsCompleted))
        {
            // The batch reaches the disk queue before the send starts, so a send cut short loses nothing.
            var last = Task.Run(() => WriteAndSendAsync(receiver, lines));
            _inFlight = last;
            try { last.Wait(wait); } catch (AggregateException) { }
            PersistPending();
            return;
        }
        PersistPending(lines);
    }

    /// <summary>
    /// Lets the sender lock go, once no send of this instance runs any more: another process that took it while a
    /// send cut short by the shutdown still ran could send that batch a second time.
    /// </summary>
    public void ReleaseSending()
    {
        if (_senderLock is not { } held) return;
        _senderLock = null;
        if (_inFlight is { IsCompleted: false } running) running.ContinueWith(_ => held.Dispose(), TaskScheduler.Default);
        else held.Dispose();
    }

    /// <summary>Writes what is still in memory to the disk queue, on the calling thread (exit and crash paths).</summary>
    public void PersistPending(List<string>? lines = null)
    {
        lines ??= TakePending();
        try { Queue.Append(lines); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* nothing more can be done at exit */ }
    }
}
