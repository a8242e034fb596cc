/*
 * Tests how sounds started, changed and ended on the main thread reach a mixer that has already
 * queued blocks ahead. Step publishes the main thread's state to the backend's Feed,
 * MixAhead.FillSink mixes from that Feed into a block sink, and PlayOneBlock plays the oldest
 * block and refills. What is published therefore affects only blocks mixed later, behind those
 * already queued. Most tests use the shared _mixer with FakeDevice; the allocation and thread
 * tests build their own mixer on the same Feed, with a sink suited to what they measure.
 */
using System.Numerics;
using Kiln.Engine;
using Kiln.Testing;

namespace Kiln.Audio.Tests;

/// <summary>
/// The hand-over from the main thread to a mixer that runs ahead of it, driven step by step: a fake device
/// plays one queued block whenever the test says so, and the mixing side refills it, while the main thread
/// publishes only when the test steps a frame.
/// </summary>
public sealed class MixAheadTests : EngineTest
{
    /// <summary>
    /// A block lasts 768 / 48000 = 16 ms, so two queued blocks delay a change by up to 32 ms. One
    /// frame step is about 16.7 ms, or 800 audio frames.
    /// </summary>
    private const int Rate = 48000;
    private const int BlockFrames = 768;
    private const int QueuedBlocks = 2;
    private const float Frame = 1f / 60f;

    private readonly DeviceBackend _backend = new();
    private readonly FakeDevice _device = new();
    private readonly MixAhead _mixer;

    public MixAheadTests()
    {
        AudioOutput.UseBackend(_backend);
        _mixer = new MixAhead(_backend.Feed, _device, Rate, BlockFrames);
    }

    [Fact]
    public void A_250_ms_main_thread_stall_leaves_no_gap_and_a_sound_started_after_it_is_heard_within_the_queued_blocks()
    {
        // A ramp makes any skipped, repeated or silent sample visible.
        const int rampFrames = 1000;
        var music = NewSource(AudioClip.FromGenerator("ramp", rampFrames, 1, Rate, (f, _) => (f + 1) / (float)rampFrames));
        music.Loop = true;
        music.Play();
        Step(Frame);
        _mixer.FillSink();

        // 0.25 * 48000 / 768 = 15.6, rounded up to 16 blocks, or 12288 frames heard without a
        // single Step.
        var stallBlocks = (int)Math.Ceiling(0.25 * Rate / BlockFrames);
        for (var i = 0; i < stallBlocks; i++) PlayOneBlock();

        Assert.True(_device.Heard.Count >= 0.25 * Rate);
        for (var k = 0; k < _device.Heard.Count; k++)
            Assert.True(Math.Abs(_device.Heard[k] - Ramp(k)) < 1e-6f, $"Sample {k} is {_device.Heard[k]}, not {Ramp(k)}.");

        var click = NewSource(AudioClip.FromGenerator("click", 2 * BlockFrames, 1, Rate, (_, _) => 0.5f));
        click.Play();
        Step(Frame);
        // The reported time follows what was mixed, not what was heard: 18 blocks are mixed by
        // now, 13824 frames, which is 824 frames into the ramp's loop.
        Assert.Equal(_backend.Feed.FramesMixed % rampFrames / (float)Rate, music.Time, 5);
        var heardBeforeStart = _device.Heard.Count;
        // Two blocks queued before the start come out first, then the click's two, then one more;
        // the Step below lets the main thread take in the click's end.
        for (var i = 0; i < QueuedBlocks + 3; i++) PlayOneBlock();
        // The click adds 0.5 to the known ramp, so an excess over 0.25 marks its first sample.
        var firstClick = Enumerable.Range(0, _device.Heard.Count).First(k => _device.Heard[k] - Ramp(k) > 0.25f);
        Step(Frame);

        Assert.InRange(firstClick - heardBeforeStart, 0, QueuedBlocks * BlockFrames);
        Assert.False(click.IsPlaying);
        Assert.True(music.IsPlaying);
        Assert.Equal(1, AudioOutput.TrackedCount);

        static float Ramp(int k) => (k % rampFrames + 1) / (float)rampFrames;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_volume_or_3D_change_is_heard_on_the_next_mixed_block(bool moveInsteadOfVolume)
    {
        new SceneNode("ears").AddPart<AudioListener>();
        var hum = NewSource(AudioClip.FromGenerator("hum", Rate, 1, Rate, (_, _) => 1f));
        hum.Loop = true;
        hum.SpatialBlend = 1f;
        hum.MinDistance = 1f;
        hum.MaxDistance = 100f;
        hum.Play();
        Step(Frame);
        _mixer.FillSink();

        // Both changes must give the same 0.5: half the volume, or a distance of 2 with a
        // MinDistance of 1. Moving along z keeps the sound from shifting to one side.
        if (moveInsteadOfVolume) hum.Node.Transform.Position = new Vector3(0, 0, 2);
        else hum.Volume = 0.5f;
        Step(Frame);
        PlayOneBlock();

        // The block just heard was mixed before the change and stays at full level; the one
        // submitted in its place is the first to carry the new level.
        Assert.All(_device.Heard, s => Assert.Equal(1f, s));
        Assert.All(_device.LastSubmitted, s => Assert.Equal(0.5f, s, 6));
    }

    [Fact]
    public void Playing_again_a_one_shot_the_mixer_has_just_ended_starts_it_over_instead_of_taking_the_stale_end()
    {
        // At half a block long, the click ends inside the first block mixed, before the main
        // thread has stepped and learned of it. The second Play falls into that gap.
        var click = NewSource(AudioClip.FromGenerator("click", BlockFrames / 2, 1, Rate, (_, _) => 0.5f));
        click.Play();
        Step(Frame);
        _mixer.FillSink();

        click.Play();
        Step(Frame);
        Assert.True(click.IsPlaying);
        PlayOneBlock();
        Assert.Equal(0.5f, _device.LastSubmitted[0]);
        PlayOneBlock();
        Step(Frame);

        Assert.False(click.IsPlaying);
        Assert.Equal(0, AudioOutput.TrackedCount);
    }

    [Fact]
    public void Steady_play_allocates_nothing_on_either_side_of_the_hand_over()
    {
        new SceneNode("ears").AddPart<AudioListener>();
        var clip = AudioClip.FromGenerator("hum", Rate, 1, Rate, (_, _) => 0.1f);
        var sources = Enumerable.Range(0, 16).Select(_ => NewSource(clip)).ToArray();
        foreach (var s in sources)
        {
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.Play();
        }
        // FakeDevice allocates an array for each block, which would spoil the count, so this sink
        // keeps nothing.
        var device = new RoomyDevice();
        var mixer = new MixAhead(_backend.Feed, device, Rate, BlockFrames);
        // Warm-up frames let one-time allocations happen before the count starts. FillSink runs on
        // the test's own thread, so the per-thread counter covers both publishing and mixing.
        for (var i = 0; i < 10; i++) RunFrame();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++) RunFrame();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(sources, s => Assert.True(s.IsPlaying && s.Time > 0));

        void RunFrame()
        {
            foreach (var s in sources) s.Node.Transform.Position += new Vector3(0.1f, 0, 0);
            Step(Frame);
            device.Room = 2;
            mixer.FillSink();
        }
    }

    [Fact]
    public void The_mixing_thread_feeds_the_device_by_itself_and_stops_when_disposed()
    {
        var hum = NewSource(AudioClip.FromGenerator("hum", Rate, 1, Rate, (_, _) => 0.25f));
        hum.Loop = true;
        hum.Play();
        Step(Frame);
        var device = new CountingDevice(blocks: 20);
        var mixer = new MixAhead(_backend.Feed, device, Rate, BlockFrames);

        mixer.Start();
        var fed = device.Full.Wait(Waits.HangBound);
        // Disposed before anything is asserted, so the mixing thread is told to stop even when the
        // wait timed out.
        mixer.Dispose();

        Assert.True(fed, "The mixing thread did not fill the device.");
        Assert.Null(mixer.Fault);
        // The count is exact because WantsBlock turns false at the twentieth block.
        Assert.Equal(20 * BlockFrames, _backend.Feed.FramesMixed);
        Assert.True(device.AllAt(0.25f));
    }

    public override void Dispose()
    {
        // The mixer goes before the backend whose Feed it reads, and the shared AudioOutput
        // returns to headless so that later tests do not meet this backend.
        _mixer.Dispose();
        AudioOutput.UseHeadless();
        base.Dispose();
    }

    private void PlayOneBlock()
    {
        _device.PlayBlock();
        _mixer.FillSink();
    }

    private static AudioSource NewSource(AudioClip clip)
    {
        var source = new SceneNode(clip.Name).AddPart<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>A device output whose mixing the test drives; the main thread only publishes to it.</summary>
    private sealed class DeviceBackend : IAudioBackend
    {
        public string Name => "fake device";
        public int SampleRate => Rate;
        public bool IsDevice => true;
        public MixFeed Feed { get; } = new();
        /// <summary>
        /// Empty because mixing is left to MixAhead; the tests decide when blocks are made.
        /// </summary>
        public void Pump() { }
        public void Dispose() { }
    }

    /// <summary>Holds up to two blocks and plays the oldest one on demand; keeps the left channel of what was played.</summary>
    private sealed class FakeDevice : IBlockSink
    {
        private readonly Queue<float[]> _queued = new();

        public List<float> Heard { get; } = new();
        public float[] LastSubmitted { get; private set; } = [];
        public bool WantsBlock => _queued.Count < QueuedBlocks;

        public void Submit(ReadOnlySpan<float> stereo)
        {
            // A span cannot be stored in the queue, so the samples are copied; left samples sit at
            // the even indices of the interleaved pair.
            var left = new float[stereo.Length / 2];
            for (var i = 0; i < left.Length; i++) left[i] = stereo[2 * i];
            LastSubmitted = left;
            _queued.Enqueue(left);
        }

        /// <summary>
        /// Dequeue throws on an empty queue, so FillSink must have run before the first block is
        /// played.
        /// </summary>
        public void PlayBlock() => Heard.AddRange(_queued.Dequeue());
    }

    /// <summary>Takes as many blocks as the test made room for, keeping none.</summary>
    private sealed class RoomyDevice : IBlockSink
    {
        public int Room { get; set; }
        public bool WantsBlock => Room > 0;
        public void Submit(ReadOnlySpan<float> stereo) => Room--;
    }

    /// <summary>Takes a fixed number of blocks from the mixing thread, then reports that it is full.</summary>
    private sealed class CountingDevice(int blocks) : IBlockSink
    {
        private int _taken;
        private bool _allAtLevel = true;
        /// <summary>
        /// NaN marks that no block has come yet, and since it equals nothing, AllAt is false until
        /// one has.
        /// </summary>
        private float _level = float.NaN;

        public ManualResetEventSlim Full { get; } = new();
        public bool WantsBlock => Volatile.Read(ref _taken) < blocks;

        public void Submit(ReadOnlySpan<float> stereo)
        {
            if (float.IsNaN(_level)) _level = stereo[0];
            foreach (var s in stereo) _allAtLevel &= s == _level;
            // Counted last, so the level fields are already written when the test wakes from Full
            // and reads them.
            if (Interlocked.Increment(ref _taken) == blocks) Full.Set();
        }

        public bool AllAt(float level) => _allAtLevel && _level == level;
    }
}
