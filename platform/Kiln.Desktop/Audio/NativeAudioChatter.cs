using System.Runtime.InteropServices;

namespace Kiln.Desktop.Audio;

/// <summary>
/// The sound libraries below the window library print their own errors to standard error while they look for a
/// device (dozens of lines on a machine without one). Their handlers are replaced by ones that drop the text;
/// the outcome is reported once, as a warning of the engine log. Every step is optional: a library that is
/// missing or lacks the hook is left as it is.
/// </summary>
internal static unsafe class NativeAudioChatter
{
    private static bool _done;

    public static void Silence()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        try
        {
            // The library stays loaded: the device code opens the same one, and the handler lives in it.
            if (Export("libasound.so.2", "snd_lib_error_set_handler") is { } setAlsa)
                ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setAlsa)(&IgnoreAlsa);
            if (Export("libjack.so.0", "jack_set_error_function") is { } setJackError)
                ((delegate* unmanaged<delegate* unmanaged<nint, void>, void>)setJackError)(&IgnoreText);
            if (Export("libjack.so.0", "jack_set_info_function") is { } setJackInfo)
                ((delegate* unmanaged<delegate* unmanaged<nint, void>, void>)setJackInfo)(&IgnoreText);
        }
        catch (Exception)
        {
            // Only quieter output is at stake; sound works or fails the same either way.
        }
    }

    private static nint? Export(string library, string name) =>
        NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var address) ? address : null;

    /// <summary>ALSA's handler is variadic; the fixed arguments come first, and the rest are not read.</summary>
    [UnmanagedCallersOnly]
    private static void IgnoreAlsa(nint file, int line, nint function, int error, nint format) { }

    [UnmanagedCallersOnly]
    private static void IgnoreText(nint text) { }
}
