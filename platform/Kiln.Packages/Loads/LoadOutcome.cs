namespace Kiln.Packages;

/// <summary>How the last step of a load ended: done, failed with a reason, or left open (a suspended scene waits for its activation).</summary>
internal readonly struct LoadOutcome
{
    private LoadOutcome(bool open, string? error)
    {
        IsOpen = open;
        Error = error;
    }

    public bool IsOpen { get; }

    /// <summary>The reason of a failed load; null when done or open.</summary>
    public string? Error { get; }

    public static LoadOutcome Done => default;

    public static LoadOutcome StillOpen => new(true, null);

    public static LoadOutcome Failed(string error) => new(false, error);
}
