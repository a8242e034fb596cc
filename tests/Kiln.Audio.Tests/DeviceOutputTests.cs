using System.Runtime.InteropServices;
using Kiln.Desktop.Audio;
using Kiln.Engine;
using Kiln.Testing;

namespace Kiln.Audio.Tests;

/// <summary>
/// Plays through a real audio device. On Linux the test points the sound library's configuration at a file
/// output (ALSA's file plugin over a null sink), so what the device was given can be read back.
/// </summary>
public sealed class DeviceOutputTests : EngineTest
{
    [SkippableFact]
    public void A_clip_played_through_the_audio_device_reaches_its_output_as_sound()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The captured device output is set up through ALSA, so this runs on Linux only.");
        var capture = Path.Combine(TempRoot, "device-output.raw");
        RouteAlsaToFile(capture);

        using var device = DeviceAudioBackend.TryOpen();
        Skip.If(device is null, "No audio device could be opened (is libasound2 installed?).");
        AudioOutput.UseBackend(device!);
        try
        {
            var source = new SceneNode("tone").AddPart<AudioSource>();
            source.Clip = AudioClip.FromGenerator("tone", 48000, 1, 48000, (f, _) => 0.5f * MathF.Sin(2 * MathF.PI * 440 * f / 48000));
            source.Loop = true;
            source.Play();

            // The device drains blocks on its own thread (a null sink drains them at once, writing silence between
            // our blocks), so the capture is scanned as it grows and the device is closed as soon as sound shows.
            var scan = new CaptureScan(capture);
            Host.StepUntil(() => scan.SoundBytes > 4096 || scan.Scanned > MaxCaptureBytes, maxFrames: 2_000);
            device!.Dispose();
            Skip.IfNot(File.Exists(capture), "An audio device opened, but not through ALSA, so its output cannot be read back.");

            Assert.True(device.FramesQueued > 0);
            Assert.True(scan.SoundBytes > 4096, $"The device's output was silence ({scan.Scanned} bytes captured).");
        }
        finally
        {
            AudioOutput.UseHeadless();
        }
    }

    private const long MaxCaptureBytes = 256L << 20;

    /// <summary>Counts non-zero bytes of the capture file, reading only what was added since the last look.</summary>
    private sealed class CaptureScan(string path)
    {
        private readonly byte[] _buffer = new byte[1 << 16];
        public long Scanned { get; private set; }
        private long _sound;

        public long SoundBytes
        {
            get
            {
                if (!File.Exists(path)) return 0;
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                stream.Position = Scanned;
                int read;
                // Bounded per look so one frame never reads without end while the device keeps writing.
                for (var n = 0; n < 64 && (read = stream.Read(_buffer, 0, _buffer.Length)) > 0; n++)
                {
                    Scanned += read;
                    foreach (var b in _buffer.AsSpan(0, read))
                        if (b != 0) _sound++;
                }
                return _sound;
            }
        }
    }

    /// <summary>
    /// The sound library reads its configuration from the process environment when the device opens; the
    /// runtime's own environment copy is not what native code sees, so the variables go through libc.
    /// </summary>
    private void RouteAlsaToFile(string capture)
    {
        var config = Path.Combine(TempRoot, "asound.conf");
        File.WriteAllText(config, $$"""
            pcm.!default {
              type file
              slave.pcm { type null }
              file "{{capture}}"
              format "raw"
            }
            """);
        SetEnv("ALSA_CONFIG_PATH", config, 1);
        // A sound server would take the sound instead of ALSA; make it unreachable for this process.
        SetEnv("PULSE_SERVER", "unix:/nonexistent", 1);
    }

#pragma warning disable SYSLIB1054 // A plain import keeps the test project free of unsafe code.
    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi)]
    private static extern int SetEnv(string name, string value, int overwrite);
#pragma warning restore SYSLIB1054
}
