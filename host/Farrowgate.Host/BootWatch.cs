using Kiln.Engine;

namespace Farrowgate.Host;

/// <summary>
/// Watches the log and the open scenes. A boot is complete once `UI` and `Main` are open; it has failed once the
/// update reports its failure, or an error is logged before the game code started (the scene `UI`, which holds the
/// game's first part, began to open). Errors after that are the game's to report: they are counted, not a failed boot.
/// </summary>
public sealed class BootWatch : ILogSink
{
    /// <summary>The boot object's log of the patch flow's failure report.</summary>
    public const string UpdateFailedPrefix = nameof(Root) + ":: UpdateFailedEvent: ";

    /// <summary>The first scene of the game: opening it starts the game code.</summary>
    public const string GameSceneName = "UI";

    private string? _firstError;
    private string? _firstErrorBeforeStart;
    private string? _updateFailure;
    private int _errors;
    private volatile bool _gameCodeStarted;

    /// <summary>The first error logged, whenever it came.</summary>
    public string? FirstError => Volatile.Read(ref _firstError);

    /// <summary>How many errors were logged.</summary>
    public int Errors => Volatile.Read(ref _errors);

    /// <summary>The patch flow's failure text, when the update failed.</summary>
    public string? UpdateFailure => Volatile.Read(ref _updateFailure);

    /// <summary>
    /// What failed the boot: the update's failure with the first error logged before it (its cause: a full disk, a
    /// host that does not resolve), else the first error before the game code started; null while nothing failed.
    /// </summary>
    public string? Failure
    {
        get
        {
            var cause = Volatile.Read(ref _firstErrorBeforeStart);
            if (UpdateFailure is not { } update) return cause;
            return cause is null || cause.Contains(update, StringComparison.Ordinal)
                ? "the update failed: " + update
                : $"the update failed: {update} (first error: {LogText.FirstLine(cause)})";
        }
    }

    public static bool ScenesOpen =>
        Scenes.GetByName(GameSceneName) is { IsLoaded: true } && Scenes.GetByName("Main") is { IsLoaded: true };

    /// <summary>Whether the game code has started; the scenes are looked at on the main thread only.</summary>
    public bool GameCodeStarted
    {
        get
        {
            if (!_gameCodeStarted && MainThread.IsCurrent && Scenes.GetByName(GameSceneName) is not null) _gameCodeStarted = true;
            return _gameCodeStarted;
        }
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Error)
        {
            Interlocked.Increment(ref _errors);
            Interlocked.CompareExchange(ref _firstError, entry.Text, null);
            if (!GameCodeStarted) Interlocked.CompareExchange(ref _firstErrorBeforeStart, entry.Text, null);
        }
        else if (entry.Text.StartsWith(UpdateFailedPrefix, StringComparison.Ordinal))
            Interlocked.CompareExchange(ref _updateFailure, entry.Text[UpdateFailedPrefix.Length..], null);
    }
}
