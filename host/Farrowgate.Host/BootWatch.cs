using Kiln.Engine;

namespace Farrowgate.Host;

/// <summary>
/// Watches the log and the open scenes: a boot is complete once `UI` and `Main` are open, failed once the update
/// reports its failure or an error is logged. The update's own failure text names the cause before any other error.
/// </summary>
public sealed class BootWatch : ILogSink
{
    /// <summary>The boot object's log of the patch flow's failure report.</summary>
    public const string UpdateFailedPrefix = nameof(Root) + ":: UpdateFailedEvent: ";

    private string? _firstError;
    private string? _updateFailure;

    public string? FirstError => Volatile.Read(ref _firstError);

    /// <summary>The patch flow's failure text, when the update failed.</summary>
    public string? UpdateFailure => Volatile.Read(ref _updateFailure);

    /// <summary>What failed the boot: the update's failure, else the first error; null while nothing failed.</summary>
    public string? Failure => UpdateFailure is { } update ? "the update failed: " + update : FirstError;

    public static bool ScenesOpen =>
        Scenes.GetByName("UI") is { IsLoaded: true } && Scenes.GetByName("Main") is { IsLoaded: true };

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Error) Interlocked.CompareExchange(ref _firstError, entry.Text, null);
        else if (entry.Text.StartsWith(UpdateFailedPrefix, StringComparison.Ordinal))
            Interlocked.CompareExchange(ref _updateFailure, entry.Text[UpdateFailedPrefix.Length..], null);
    }
}
