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
            Host.StepUntilSettled(() => scan.SoundBytes > 4096 || scan.Scanned > MaxCaptureBytes);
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

    [SkippableFact]
    public void Without_a_sound_device_the_start_logs_one_warning_and_the_sound_library_prints_nothing()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The missing device is set up through ALSA, so this runs on Linux only.");
        UseAlsaConfig("""
            pcm.!default { type hw card 99 }
            ctl.!default { type hw card 99 }
            """);

        var opened = true;
        var printed = CaptureStandardError(() => opened = DeviceAudioBackend.UseDeviceOrHeadless());

        Assert.False(opened);
        Assert.DoesNotContain("ALSA lib", printed);
        Assert.Equal(["Audio: no audio device could be opened; sound is off"], Logs.Texts(LogLevel.Warning));
        Assert.IsType<HeadlessAudioBackend>(AudioOutput.Backend);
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
    private void RouteAlsaToFile(string capture) => UseAlsaConfig($$"""
        pcm.!default {
          type file
          slave.pcm { type null }
          file "{{capture}}"
          format "raw"
        }
        """);

    private void UseAlsaConfig(string text)
    {
        var config = Path.Combine(TempRoot, "asound.conf");
        File.WriteAllText(config, text);
        SetEnv("ALSA_CONFIG_PATH", config, 1);
        // A sound server would take the sound instead of ALSA; make it unreachable for this process.
        SetEnv("PULSE_SERVER", "unix:/nonexistent", 1);
    }

    /// <summary>
    /// What native code writes to standard error (file descriptor 2) while <paramref name="action"/> runs; the
    /// runtime's own error stream is not what a native library writes to, so the descriptor itself is redirected.
    /// </summary>
    private string CaptureStandardError(Action action)
    {
        var path = Path.Combine(TempRoot, "stderr.txt");
        using (File.Create(path)) { }
        var saved = Dup(2);
        var file = Open(path, 1 /* O_WRONLY */);
        Assert.True(saved >= 0 && file >= 0, "Standard error could not be redirected.");
        try
        {
            Dup2(file, 2);
            action();
        }
        finally
        {
            Dup2(saved, 2);
            Close(file);
            Close(saved);
        }
        return File.ReadAllText(path);
    }

#pragma warning disable SYSLIB1054 // A plain import keeps the test project free of unsafe code.
    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi)]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "dup")]
    private static extern int Dup(int fd);

    [DllImport("libc", EntryPoint = "dup2")]
    private static extern int Dup2(int fd, int target);

    [DllImport("libc", EntryPoint = "open", CharSet = CharSet.Ansi)]
    private static extern int Open(string path, int flags);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
#pragma warning restore SYSLIB1054
}
