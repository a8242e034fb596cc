using System.Text.Json;
using Kiln.Packages;

namespace Farrowgate.Host;

/// <summary>
/// One-time costs the boot first meets on the main thread or on its way to the first frame, met on background
/// threads at the start instead, so they are paid by then: the package layer's cryptography and manifest reader
/// (the cached manifest's signature check and parse when the package opens, 25 to 30 ms of first use; the
/// analytics client, earlier, names its queue folder by a hash), the local time zone (read from the system's zone
/// files for the first event's time) and the JSON writer (each event's line).
/// </summary>
internal static class EarlyFirstUses
{
    public static void Start()
    {
        PackageRegistry.BeginFirstUse();
        _ = Task.Run(static () =>
        {
            _ = TimeZoneInfo.Local;
            using var writer = new Utf8JsonWriter(Stream.Null);
            writer.WriteStartObject();
            writer.WriteString("time", DateTime.Now);
            writer.WriteNumber("n", 1.5);
            writer.WriteEndObject();
        });
    }
}
