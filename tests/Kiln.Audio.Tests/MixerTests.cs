/*
 * Checks the mixer's group tree, its exposed volume parameters and the decibel conversion without
 * running any audio. Build makes a small tree under the Master root in which only the BGM group's
 * volume is exposed, and the tests then address groups by parameter name or by path.
 */
namespace Kiln.Audio.Tests;

public sealed class MixerTests
{
    private static (AudioMixer Mixer, AudioMixerGroup Bgm, AudioMixerGroup Sfx2D) Build()
    {
        var mixer = new AudioMixer();
        var bgm = mixer.AddGroup("BGM_Group");
        var sfx = mixer.AddGroup("SFX");
        var sfx2D = mixer.AddGroup("SFX_2D_Group", sfx);
        mixer.AddGroup("SFX_3D_Group", sfx);
        mixer.ExposeVolume("AudioMixer_BGM_Volume", bgm);
        return (mixer, bgm, sfx2D);
    }

    [Fact]
    public void Writing_an_exposed_parameter_reports_success_and_sets_the_group_volume()
    {
        var (mixer, bgm, _) = Build();

        Assert.True(mixer.SetFloat("AudioMixer_BGM_Volume", -6.0206f));
        Assert.True(mixer.GetFloat("AudioMixer_BGM_Volume", out var db));

        Assert.Equal(-6.0206f, db);
        // -6.0206 dB is 20 * log10(0.5), hence a linear gain of one half.
        Assert.Equal(0.5f, bgm.Gain, 4);
    }

    [Theory]
    [InlineData("AudioMixer_SFX_Volume")]
    [InlineData("")]
    [InlineData(null)]
    public void A_name_that_is_not_exposed_is_refused_and_nothing_changes(string? name)
    {
        var (mixer, bgm, _) = Build();

        // The SFX group exists, but nothing exposes a parameter for it, so its name is refused
        // just as an empty or null one is.
        Assert.False(mixer.SetFloat(name, -20f));
        Assert.False(mixer.GetFloat(name, out _));
        Assert.Equal(1f, bgm.Gain);
    }

    [Theory]
    [InlineData("BGM_Group", "Master/BGM_Group")]
    [InlineData("SFX_2D_Group", "Master/SFX/SFX_2D_Group")]
    [InlineData("SFX/SFX_3D_Group", "Master/SFX/SFX_3D_Group")]
    [InlineData("Master", "Master")]
    [InlineData("SFX", "Master/SFX")]
    [InlineData("2D_Group", "")]
    [InlineData("sfx", "")]
    [InlineData("", "")]
    public void Groups_are_found_by_a_path_that_ends_their_own(string path, string expected)
    {
        var (mixer, _, _) = Build();
        var found = mixer.FindMatchingGroups(path);
        // Matching is by whole path segments and is case-sensitive: "2D_Group" only ends a segment
        // and "sfx" differs in case, so both find nothing and join to an empty string.
        Assert.Equal(expected, string.Join(";", found.Select(g => g.Path)));
    }

    [Fact]
    public void Groups_of_one_name_under_different_parents_are_all_found_top_down()
    {
        var mixer = new AudioMixer();
        var a = mixer.AddGroup("A");
        mixer.AddGroup("Hit", a);
        mixer.AddGroup("Hit");
        Assert.Equal(["Master/A/Hit", "Master/Hit"], mixer.FindMatchingGroups("Hit").Select(g => g.Path));
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0.0001f, -80f)]
    [InlineData(0f, -80f)]
    public void Decibels_round_trip(float gain, float db)
    {
        Assert.Equal(db, Decibels.FromGain(gain), 3);
        // -80 dB is the floor and converts back to exactly zero, so gain 0.0001 does not survive
        // the round trip.
        Assert.Equal(db <= -80f ? 0f : gain, Decibels.ToGain(db), 4);
    }
}
