namespace Kiln.Analytics;

/// <summary>One recorded event, as the client queues it.</summary>
public sealed record AnalyticsEvent(
    string Type,
    string? Name,
    DateTime Time,
    string Uuid,
    string DistinctId,
    string? AccountId,
    IReadOnlyList<KeyValuePair<string, object?>> Properties)
{
    public const string Track = "track";
    public const string UserSet = "user_set";
    public const string UserSetOnce = "user_setOnce";
}
