/*
 * Checks that clips in the resources folder load by a path without extension, through the direct
 * BuiltinResources.Load and the awaitable BuiltinClips.LoadAsync, and that unloading one really
 * ends it. Each test first puts the files it needs on disk, mostly with WriteClip under
 * App.ResourcesPath. The awaited loads are driven by StepUntil, because their continuations are
 * expected in the frame loop's update phase and so need frames to be stepped.
 */
using Kiln.Engine;
using Kiln.Testing;

namespace Kiln.Audio.Tests;

public sealed class BuiltinClipTests : EngineTest
{
    private void WriteClip(string relative, byte[] bytes)
    {
        var path = Path.Combine(App.ResourcesPath, relative);
        // File.WriteAllBytes does not create missing folders, so a nested path such as Audio/SFX
        // needs its folder first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void Wav_and_ogg_resources_load_as_clips_by_path_without_extension()
    {
        WriteClip("Audio/SFX/click.wav", Wav.Pcm16(4800));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone.ogg"), Path.Combine(App.ResourcesPath, "Audio/tone.ogg"));

        // 4800 frames lasting 0.1 s means the generated WAV runs at 48000 frames a second.
        Assert.Equal(0.1f, BuiltinResources.Load<AudioClip>("Audio/SFX/click")!.Length, 4);
        Assert.Equal(2, BuiltinResources.Load<AudioClip>("Audio/tone")!.Channels);
    }

    [Fact]
    public void The_async_load_resumes_in_the_update_phase_with_the_clip()
    {
        WriteClip("Audio/click.wav", Wav.Pcm16(480));
        FramePhase? resumedIn = null;
        AudioClip? clip = null;

        async Task Run()
        {
            clip = await BuiltinClips.LoadAsync("Audio/click");
            // Noted straight after the await, since the phase seen once StepUntil has returned
            // would say nothing about where the load resumed.
            resumedIn = FrameLoop.CurrentPhase;
        }
        var task = Run();
        StepUntil(() => task.IsCompleted, "the clip load");

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(FramePhase.Update, resumedIn);
        Assert.Equal("click", clip!.Name);
    }

    [Fact]
    public void A_cancelled_load_cancels_and_a_missing_clip_is_null()
    {
        WriteClip("Audio/click.wav", Wav.Pcm16(480));
        using var cts = new CancellationTokenSource();
        var cancelled = BuiltinClips.LoadAsync("Audio/click", cts.Token);
        cts.Cancel();
        var missing = BuiltinClips.LoadAsync("Audio/none");
        StepUntil(() => cancelled.IsCompleted && missing.IsCompleted, "both loads");

        Assert.True(cancelled.IsCanceled);
        Assert.Null(missing.Result);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Audio/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("Audio\\click")]
    public void Paths_that_leave_the_resources_folder_are_refused(string path)
    {
        // A missing clip gives null, so an ArgumentException shows that the path itself was turned
        // down, not that the lookup found nothing.
        File.WriteAllBytes(Path.Combine(TempRoot, "outside.wav"), Wav.Pcm16(480));
        Assert.ThrowsAny<ArgumentException>(() => BuiltinClips.LoadAsync(path).GetAwaiter().GetResult());
    }

    [Fact]
    public void Unloading_a_clip_kills_it_silences_its_source_and_the_next_load_decodes_anew()
    {
        WriteClip("Audio/loop.wav", Wav.Pcm16(48000));
        var clip = BuiltinResources.Load<AudioClip>("Audio/loop")!;
        var source = new SceneNode("s").AddPart<AudioSource>();
        source.Clip = clip;
        source.Play();
        Step();

        BuiltinClips.Unload(clip);
        Step();

        Assert.False(EngineObject.IsAlive(clip));
        Assert.True(clip.Samples.IsEmpty);
        Assert.False(source.IsPlaying);
        var again = BuiltinResources.Load<AudioClip>("Audio/loop");
        Assert.NotSame(clip, again);
        Assert.True(EngineObject.IsAlive(again));
    }
}
