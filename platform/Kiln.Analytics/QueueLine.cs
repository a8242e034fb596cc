namespace Kiln.Analytics;

/// <summary>One line of the queue file.</summary>
/// <param name="Length">Its bytes, without the line break.</param>
/// <param name="Spanned">Its bytes with the line break, if it has one (the last line of a torn write has none).</param>
/// <param name="Text">The event, or null when the line is damaged (or empty).</param>
internal readonly record struct QueueLine(long Length, long Spanned, string? Text);
