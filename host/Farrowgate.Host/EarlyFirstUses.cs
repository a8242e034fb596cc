using System.Security.Cryptography;
using System.Text.Json;
using Kiln.Packages.Formats;

namespace Farrowgate.Host;

/// <summary>
/// One-time costs the boot first meets on the main thread, met on a background thread at the start instead, so
/// they are paid by then: the platform's cryptography (the analytics client names its queue folder by a hash; 6 to
/// 9 ms, nearly all loading the library), the signature check of the cached manifest when the package opens (the
/// key's import and the curve's first verification), the local time zone (read from the system's zone files for the first
/// event's time) and the JSON writer (each event's line).
/// </summary>
internal static class EarlyFirstUses
{
    public static void Start() => _ = Task.Run(static () =>
    {
        // A failure here has only cost its time: the real use meets whatever it met on its own.
        try
        {
            SHA256.HashData(ReadOnlySpan<byte>.Empty);
            var (_, publicKey) = ManifestSignature.CreateKeyPair();
            ManifestSignature.Verify("warm"u8, Convert.ToBase64String(new byte[64]), publicKey);
        }
        catch (CryptographicException) { }
        _ = TimeZoneInfo.Local;
        using var writer = new Utf8JsonWriter(Stream.Null);
        writer.WriteStartObject();
        writer.WriteString("time", DateTime.Now);
        writer.WriteNumber("n", 1.5);
        writer.WriteEndObject();
    });
}
