using System.Runtime.CompilerServices;
using Kiln.Audio;

namespace Kiln.Desktop.Audio;

/// <summary>
/// A windowed run is heard: the audio device opens with the window and closes with it, falling back to the
/// device-less output when the machine has no sound.
/// </summary>
internal static class WindowAudio
{
#pragma warning disable CA2255 // The desktop adapter wires its own device to its own window when it loads.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        DesktopHost.WindowOpened += static () => DeviceAudioBackend.UseDeviceOrHeadless();
        DesktopHost.WindowClosing += static () =>
        {
            if (AudioOutput.Backend is DeviceAudioBackend) AudioOutput.UseHeadless();
        };
    }
}
