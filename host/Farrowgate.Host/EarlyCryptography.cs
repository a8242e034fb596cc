using System.Security.Cryptography;

namespace Farrowgate.Host;

/// <summary>
/// The platform's cryptography is first used on the main thread during the boot (the analytics client names its
/// queue folder by a hash), where loading the library cost 6 to 9 ms; loaded on a background thread at the start,
/// it is ready by then.
/// </summary>
internal static class EarlyCryptography
{
    public static void Start() => _ = Task.Run(static () =>
    {
        try { SHA256.HashData(ReadOnlySpan<byte>.Empty); }
        // A failure here has only cost its time: the real use meets whatever it met on its own.
        catch (CryptographicException) { }
    });
}
