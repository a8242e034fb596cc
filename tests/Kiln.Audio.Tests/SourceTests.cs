/*
 * Covers AudioSource playback on the headless backend, from the play state and position up to the
 * mixed samples. Most tests start a source, advance the engine with Step and read IsPlaying, Time
 * or the backend's LastPeak; the resampling test calls AudioOutput.Render itself so that it can
 * inspect each sample. Constant clips make the expected peak plain arithmetic, since it is the
 * clip level times the gains.
 */
using System.Numerics;
using Kiln.Engine;
using Kiln.Testing;

namespace Kiln.Audio.Tests;

public sealed class SourceTests : EngineTest
{
    private static AudioClip Constant(float seconds, float level = 0.5f, int rate = 48000) =>
        AudioClip.FromGenerator("c", (int)(seconds * rate), 1, rate, (_, _) => level);

    private static AudioSource NewSource(AudioClip clip, string name = "s")
    {
        var source = new SceneNode(name).AddPart<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>
    /// The cast holds only while the headless backend is the active one; with another backend it
    /// throws.
    /// </summary>
    private static HeadlessAudioBackend Output => (HeadlessAudioBackend)AudioOutput.Backend;

    [Fact]
    public void Play_sets_the_flag_at_once_and_a_one_shot_stops_at_the_clip_end_on_the_frame_clock()
    {
        var source = NewSource(Constant(0.1f));

        source.Play();
        Assert.True(source.IsPlaying);
        // The clip lasts six such frames. Five reach 83 ms, and the two further steps carry it
        // past the end without depending on rounding at exactly 100 ms.
        Step(5, 1f / 60f);
        Assert.True(source.IsPlaying);
        Assert.Equal(5 / 60f, source.Time, 3);
        Step();
        Step();

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal(0, AudioOutput.TrackedCount);
    }

    [Fact]
    public void A_looping_source_wraps_and_keeps_playing()
    {
        var source = NewSource(Constant(0.1f));
        source.Loop = true;
        source.Play();

        // Nine frames are 0.15 s, so the 0.1 s clip has wrapped once and stands at 0.05 s.
        Step(9, 1f / 60f);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.15f - 0.1f, source.Time, 3);
    }

    [Fact]
    public void Pitch_two_ends_in_half_the_time_and_time_scale_does_not_hold_sound()
    {
        var source = NewSource(Constant(0.2f));
        source.Pitch = 2f;
        Host.TimeScale = 0f;
        source.Play();

        // At pitch 2 the 0.2 s clip lasts 0.1 s, or six frames: five leave it playing and seven
        // end it, although the time scale is zero.
        Step(5, 1f / 60f);
        Assert.True(source.IsPlaying);
        Step(2, 1f / 60f);

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stop_rewinds_and_an_inactive_node_holds_its_position_unheard()
    {
        var source = NewSource(Constant(1f));
        source.Play();
        Step(6, 1f / 60f);
        // The position stays at the 0.1 s reached in the first six frames. The source still counts
        // as playing, but adds nothing to the mix.
        source.Node.SetActive(false);
        Step(6, 1f / 60f);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.1f, source.Time, 3);
        Assert.Equal(0f, Output.LastPeak);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Play_on_awake_starts_when_the_node_wakes_and_play_without_a_clip_does_nothing()
    {
        var node = new SceneNode("n");
        // The node is made inactive before the part is added, so the clip and the flag are both
        // set by the time it wakes.
        node.SetActive(false);
        var source = node.AddPart<AudioSource>();
        source.Clip = Constant(1f);
        source.PlayOnAwake = true;
        Assert.False(source.IsPlaying);
        node.SetActive(true);
        Assert.True(source.IsPlaying);

        var empty = new SceneNode("e").AddPart<AudioSource>();
        empty.Play();
        Assert.False(empty.IsPlaying);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]       // 2D: distance does not matter
    [InlineData(1f, 0.5f, 1f)]     // inside the minimum distance
    [InlineData(1f, 4f, 0.25f)]    // min / distance
    [InlineData(1f, 100f, 0.1f)]   // held at the maximum distance
    [InlineData(0.5f, 4f, 0.625f)] // half blended
    public void Output_gain_is_volume_times_group_gain_times_distance_attenuation(float blend, float distance, float attenuation)
    {
        var mixer = new AudioMixer();
        var group = mixer.AddGroup("SFX");
        // The group takes its volume in decibels, so the wanted gain of 0.5 is converted first.
        group.VolumeDb = Decibels.FromGain(0.5f);
        // The listener stays at the origin, so the source's Z coordinate is its distance.
        new SceneNode("ears").AddPart<AudioListener>();
        var source = NewSource(Constant(1f, level: 1f));
        source.Node.Transform.Position = new Vector3(0, 0, distance);
        source.SpatialBlend = blend;
        source.MinDistance = 1f;
        source.MaxDistance = 10f;
        source.Volume = 0.8f;
        source.OutputGroup = group;

        source.Play();
        Step();

        // Half blended at distance 4, the attenuation is 0.5 * 1 + 0.5 * 0.25 = 0.625, which gives
        // 0.8 * 0.5 * 0.625 = 0.25. The clip's level is 1, so the peak equals the gain.
        var expected = 0.8f * 0.5f * attenuation;
        Assert.Equal(expected, source.OutputGain, 4);
        Assert.Equal(expected, Output.LastPeak, 3);
    }

    [Fact]
    public void A_silent_group_above_the_source_silences_it()
    {
        var mixer = new AudioMixer();
        var sfx = mixer.AddGroup("SFX");
        var click = mixer.AddGroup("Click", sfx);
        mixer.ExposeVolume("SFX_Volume", sfx);
        var source = NewSource(Constant(1f));
        source.OutputGroup = click;
        source.Play();

        // The source plays into the child group, so the silence has to reach it through the
        // parent. Muting does not stop playback.
        Assert.True(mixer.SetFloat("SFX_Volume", Decibels.Silence));
        Step();

        Assert.Equal(0f, Output.LastPeak);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Sources_mix_additively()
    {
        NewSource(Constant(1f, 0.25f), "a").Play();
        NewSource(Constant(1f, 0.5f), "b").Play();
        Step();
        Assert.Equal(0.75f, Output.LastPeak, 3);
    }

    [Theory]
    [InlineData(1, 1f, false)]
    [InlineData(2, 1f, false)]
    [InlineData(3, 1f, false)]
    [InlineData(1, 0.37f, true)]
    [InlineData(2, 1.9f, true)]
    public void Resampled_output_follows_the_clip_sample_by_sample(int channels, float pitch, bool loop)
    {
        // A ramp makes every interpolation error visible; 100 frames at 24 kHz against 48 kHz output.
        var clip = AudioClip.FromGenerator("ramp", 100, channels, 24000, (f, c) => (f + 1) / 200f * (c == 1 ? -1 : 1));
        // Odd channels carry the negated ramp, so swapped sides show up. With three channels the
        // third equals the left one, and the checks below expect it to add nothing to either side.
        var source = NewSource(clip);
        source.Pitch = pitch;
        source.Loop = loop;
        source.Play();
        var block = new float[2 * 500];

        AudioOutput.Render(block, 48000);

        // Clip frames per output frame: 0.5 at pitch 1, so the one-shot fills 200 output frames
        // and the other 300 must be silent. At pitch 1.9 the step is 0.95 and the loop wraps
        // several times.
        var step = pitch * 24000 / 48000.0;
        for (var f = 0; f < 500; f++)
        {
            var position = f * step;
            if (!loop && position >= 100) { Assert.Equal(0f, block[2 * f]); continue; }
            position %= 100;
            var index = (int)position;
            // After the last clip frame a loop blends towards frame 0 and a one-shot towards
            // silence. At output frame 199 the position is 99.5, so the one-shot gives halfway
            // from 0.5 to 0, which is 0.25.
            var next = index + 1 < 100 ? index + 1 : loop ? 0 : -1;
            var a = (index + 1) / 200f;
            var b = next < 0 ? 0f : (next + 1) / 200f;
            var expected = a + (b - a) * (float)(position - index);
            Assert.Equal(expected, block[2 * f], 4);
            Assert.Equal(channels == 1 ? expected : -expected, block[2 * f + 1], 4);
        }
        // Render alone ends the one-shot; no Step is needed for the flag to drop.
        Assert.Equal(loop, source.IsPlaying);
    }
}
