/*
 * Checks how volume and mute reach the mixer's exposed parameters. A linear volume is limited to
 * 0..1 and written as 20 times its base-10 logarithm, with -80 dB as silence. The stored volume
 * and the mute flag are kept apart from the parameter, so muting and fading can change what is
 * heard without losing the chosen level. The tests therefore read both the parameter and the
 * stored state.
 */
using Kiln.Engine;

namespace VornFramework.AudioSystem.Tests;

public sealed class VolumeTests : AudioTest
{
    [Theory]
    [InlineData(0.5f, -6.0206f, 0.5f)]
    [InlineData(0.25f, -12.0412f, 0.25f)]
    [InlineData(0.1f, -20f, 0.1f)]
    [InlineData(0.001f, -60f, 0.001f)]
    [InlineData(1.7f, 0f, 1f)]
    [InlineData(-3f, -80f, 0f)]
    [InlineData(0.0001f, -80f, 0.0001f)]
    public void A_volume_becomes_decibels_on_its_parameter_and_is_stored_limited(float volume, float db, float stored)
    {
        var manager = NewManager();

        manager.SetGlobalVolume(AudioType.BGM, volume);

        Assert.Equal(db, Param("AudioMixer_BGM_Volume"), 3);
        Assert.Equal(stored, Volumes(manager).GetGlobalVolume(AudioType.BGM));
        // The other types have parameters of their own, which must not move.
        Assert.Equal(0f, Param("AudioMixer_SFX_2D_Volume"));
    }

    [Fact]
    public void Mute_writes_silence_and_unmute_the_stored_volume()
    {
        var manager = NewManager();
        manager.SetGlobalVolume(AudioType.SFX_2D, 0.5f);

        manager.MuteAudio(AudioType.SFX_2D, true);
        Assert.Equal(-80f, Param("AudioMixer_SFX_2D_Volume"));
        Assert.True(Volumes(manager).IsMuted(AudioType.SFX_2D));
        manager.MuteAudio(AudioType.SFX_2D, false);

        // Unmuting works the level out again from the stored 0.5; the -80 written by the mute is
        // never taken for the volume.
        Assert.Equal(-6.0206f, Param("AudioMixer_SFX_2D_Volume"), 3);
        Assert.False(Volumes(manager).IsMuted(AudioType.SFX_2D));
    }

    [Fact]
    public void A_volume_set_while_muted_stays_silent_until_unmuted_and_is_then_applied()
    {
        var manager = NewManager();
        manager.MuteAudio(AudioType.BGM, true);

        manager.SetGlobalVolume(AudioType.BGM, 0.8f);
        Assert.Equal(-80f, Param("AudioMixer_BGM_Volume"));
        Assert.True(Volumes(manager).IsMuted(AudioType.BGM));
        // The new volume is stored although the parameter stays silent, so the later unmute can
        // apply it: 20 * log10(0.8) = -1.9382.
        Assert.Equal(0.8f, Volumes(manager).GetGlobalVolume(AudioType.BGM));
        manager.MuteAudio(AudioType.BGM, false);

        Assert.Equal(-1.9382f, Param("AudioMixer_BGM_Volume"), 3);
    }

    [Fact]
    public void Muting_a_type_silences_what_it_plays_at_the_output()
    {
        var manager = NewManager();
        // Looped, so that the silence measured at the end comes from the mute and not from the
        // clip running out.
        Run(manager.PlaySFX2DAsync("boom", AudioPlayParams.Create2D(loop: true)));
        Step();
        var output = (Kiln.Audio.HeadlessAudioBackend)Kiln.Audio.AudioOutput.Backend;
        // Makes sure the effect is audible first; otherwise the zero peak below would prove
        // nothing.
        Assert.True(output.LastPeak > 0.2f);

        manager.MuteAudio(AudioType.SFX_2D, true);
        Step();

        Assert.Equal(0f, output.LastPeak);
    }

    [Fact]
    public void A_parameter_the_mixer_does_not_expose_is_named_in_the_error_and_keeps_the_old_volume()
    {
        Config.SFX3DVolumeParameterName = "Nope";
        var manager = NewManager();

        // Logged before any volume call of the test, because initialisation already writes the
        // parameter.
        Assert.True(Logs.Contains(LogLevel.Error, "[AudioGlobalControl] 设置音量参数失败: Nope"));
        manager.SetGlobalVolume(AudioType.SFX_3D, 0.3f);
        manager.MuteAudio(AudioType.SFX_3D, true);

        // A write the mixer refuses also leaves the stored state alone: the volume stays 1, not
        // 0.3, and the type does not count as muted.
        Assert.Equal(1f, Volumes(manager).GetGlobalVolume(AudioType.SFX_3D));
        Assert.True(Logs.Contains(LogLevel.Error, "[AudioGlobalControl] 设置静音参数失败: Nope"));
        Assert.False(Volumes(manager).IsMuted(AudioType.SFX_3D));
    }

    [Fact]
    public void Without_a_mixer_one_warning_and_volume_calls_do_nothing()
    {
        Config.AudioMixer = null;
        var manager = NewManager();
        manager.SetGlobalVolume(AudioType.BGM, 0.2f);
        manager.MuteAudio(AudioType.BGM, true);

        // Single shows that the two calls above add no further warning to the one from
        // initialisation.
        Assert.Single(Logs.Texts(LogLevel.Warning), t => t == "[AudioGlobalControl] AudioMixer未配置，音量控制功能将不可用");
        Assert.Equal(1f, Volumes(manager).GetGlobalVolume(AudioType.BGM));
        Assert.False(Volumes(manager).IsMuted(AudioType.BGM));
        Assert.Equal(0f, Param("AudioMixer_BGM_Volume"));
    }

    [Theory]
    [InlineData(1f, false, 0f, -6.0206f)]
    [InlineData(0.5f, false, -6.0206f, -12.0412f)]
    [InlineData(0.8f, true, -80f, -80f)]
    public void The_parameter_fade_starts_at_the_music_level_ends_at_minus_80_dB_in_half_a_second_and_keeps_volume_and_mute(
        float volume, bool muted, float startDb, float halfwayDb)
    {
        var manager = NewManager();
        manager.SetGlobalVolume(AudioType.BGM, volume);
        manager.MuteAudio(AudioType.BGM, muted);
        var written = new List<float>();
        var fade = Volumes(manager).FadeOutBGMAsync(0.5f);

        Assert.Equal(startDb, Param("AudioMixer_BGM_Volume"), 3);
        // Fifteen frames are half of the 0.5 s fade; the comparison below is coarse because frame
        // times need not add up to exactly half.
        for (var i = 0; i < 15; i++)
        {
            Step(Frame);
            written.Add(Param("AudioMixer_BGM_Volume"));
        }
        Assert.Equal(halfwayDb, written[^1], 1);
        // Matters most for the muted row: a fade starting from the stored 0.8 would make muted
        // music audible.
        Assert.All(written, db => Assert.True(db <= startDb + 1e-3f));
        Run(fade);

        Assert.Equal(-80f, Param("AudioMixer_BGM_Volume"));
        // The fade moves only the parameter, so the chosen volume and the mute flag are still
        // there for the next music.
        Assert.Equal(volume, Volumes(manager).GetGlobalVolume(AudioType.BGM));
        Assert.Equal(muted, Volumes(manager).IsMuted(AudioType.BGM));
    }
}
