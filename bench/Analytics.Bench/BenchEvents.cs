/*
 * Fills an on-disk event queue with generated track events, so that a benchmark can start from a
 * backlog of a chosen size.
 */
using Kiln.Analytics;

namespace Analytics.Bench;

/// <summary>Queued events as the client writes them: a track with a handful of properties, about 300 bytes a line.</summary>
internal static class BenchEvents
{
    /// <summary>
    /// The properties follow from n, so 42 gives level 2, score 714 and won false, but the new Guid
    /// makes lines differ even for equal n.
    /// </summary>
    public static string Line(int n) => EventJson.Line(new AnalyticsEvent(
        AnalyticsEvent.Track, "level_end", new DateTime(2026, 1, 2, 3, 4, 5), Guid.NewGuid().ToString("N"), "device-0123456789abcdef",
        "player-7",
        [
            KeyValuePair.Create<string, object?>("#app_version", "1.0.0"),
            KeyValuePair.Create<string, object?>("level", n % 40),
            KeyValuePair.Create<string, object?>("score", n * 17),
            KeyValuePair.Create<string, object?>("won", n % 3 != 0),
            KeyValuePair.Create<string, object?>("#duration", 73.25),
        ]));

    public static EventQueueFile Queue(string folder, int events)
    {
        var queue = new EventQueueFile(folder);
        // Appends at most 1,000 lines per call: 2,500 events go in as 1,000, 1,000 and 500, and
        // zero appends nothing.
        for (var start = 0; start < events; start += 1000)
            queue.Append(Enumerable.Range(start, Math.Min(1000, events - start)).Select(Line).ToList());
        return queue;
    }
}
