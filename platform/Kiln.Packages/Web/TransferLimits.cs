namespace Kiln.Packages;

/// <summary>
/// How slow a remote read may be before it is given up: under <see cref="FloorBytes"/> within any
/// <see cref="WindowSeconds"/> (fewer when less than that is still to come, or when fewer finish it by its end at a
/// steady rate), or a file download not finished by
/// its deadline of <see cref="DeadlineBaseSeconds"/> plus its signed size at <see cref="DeadlineBytesPerSecond"/>.
/// Both count <see cref="Kiln.Engine.GameTime.RealtimeSinceStartup"/>, checked once per frame.
/// </summary>
public sealed record TransferLimits
{
    public int FloorBytes { get; init; } = 4096;
    public double WindowSeconds { get; init; } = 15;
    public double DeadlineBaseSeconds { get; init; } = 30;
    public int DeadlineBytesPerSecond { get; init; } = 8192;

    public static TransferLimits Default { get; } = new();

    /// <summary>The deadline of a file download of <paramref name="size"/> bytes, in seconds.</summary>
    public double DeadlineFor(long size) =>
        DeadlineBytesPerSecond <= 0 ? double.PositiveInfinity : DeadlineBaseSeconds + (double)Math.Max(0, size) / DeadlineBytesPerSecond;
}
