/*
 * Pins down the order in which FrameLoop runs a frame and what parts see when the scene changes in
 * the middle of one. Small Part classes append a word to the shared Trace list from their hooks; a
 * test builds nodes, calls Step to run frames, and compares the list with the exact sequence
 * expected. The last tests cover the clock and the log instead. Most expectations depend on the
 * order in which parts were added, so reordering the setup changes the result.
 */
using Kiln.Engine;
using Kiln.Tasks;
using Kiln.Testing;

namespace Kiln.Engine.Tests;

public sealed class FrameLoopTests : EngineTest
{
    /// <summary>
    /// Static because AddPart creates the parts itself and leaves no place to hand them a list. It
    /// outlives a single test, so a test clears it before the steps it means to compare.
    /// </summary>
    private static readonly List<string> Trace = new();

    private sealed class Recorder : Part
    {
        protected override void Awake() => Trace.Add("awake");
        protected override void Start() => Trace.Add("start");
        protected override void Update() => Trace.Add("update");
        protected override void LateUpdate() => Trace.Add("late");
        protected override void OnDestroy() => Trace.Add("destroy");
    }

    private sealed class RecordingInput : IInputSource
    {
        /// <summary>
        /// Records the frame number at sampling time, which is how the test sees that the clock has
        /// not moved yet: "input:1" comes before "posted:2" in the same frame.
        /// </summary>
        public void Sample(InputSnapshot into) => Trace.Add($"input:{GameTime.FrameCount}");
    }

    [Fact]
    public void One_frame_runs_the_phases_in_the_documented_order()
    {
        Trace.Clear();
        Action audio = () => Trace.Add("audio"), render = () => Trace.Add("render");
        GameInput.Source = new RecordingInput();
        FrameLoop.Register(FrameStep.Audio, audio);
        FrameLoop.Register(FrameStep.Render, render);
        try
        {
            new SceneNode("n").AddPart<Recorder>();
            // Gets awake and start out of the way, so that the trace of the second frame holds
            // only what repeats.
            Step();
            Trace.Clear();
            var background = Task.Run(() => MainThread.Post(() => Trace.Add($"posted:{GameTime.FrameCount}")));
            // Waiting makes sure the callback is queued before the frame begins; it then runs
            // inside Step, not on the pool thread.
            background.Wait();
            // Runs up to its await at once, so the continuation is due in the coming frame, where
            // it lands between update and late update.
            Next().Forget();
            Step();
            // The clock moves between sampling the input and running what was posted.
            Assert.Equal(["input:1", "posted:2", "update", "resumed", "late", "audio", "render"], Trace);
        }
        finally
        {
            // Unregistering takes the same delegate objects, hence the variables. Left registered,
            // they would go on writing to Trace in later frames.
            FrameLoop.Unregister(FrameStep.Audio, audio);
            FrameLoop.Unregister(FrameStep.Render, render);
        }

        static async Task Next()
        {
            await GameTask.NextFrame();
            Trace.Add("resumed");
        }
    }

    [Fact]
    public void Parts_wake_on_add_start_before_their_first_update_and_stop_when_destroyed()
    {
        Trace.Clear();
        var node = new SceneNode("n");
        var part = node.AddPart<Recorder>();
        Assert.Equal(["awake"], Trace);
        Step();
        Assert.Equal(["awake", "start", "update", "late"], Trace);
        EngineObject.Destroy(part);
        Step();
        Assert.Equal(["awake", "start", "update", "late", "destroy"], Trace);
        Assert.False(EngineObject.IsAlive(part));
    }

    [Fact]
    public void An_inactive_node_wakes_its_parts_only_when_activated()
    {
        Trace.Clear();
        var parent = new SceneNode("parent");
        parent.SetActive(false);
        var child = new SceneNode("child");
        child.SetParent(parent);
        child.AddPart<Recorder>();
        Step();
        Assert.Empty(Trace);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        // Awake runs inside SetActive, before any further frame; start still waits for the next
        // Step.
        Assert.Equal(["awake"], Trace);
        Step();
        Assert.Equal(["awake", "start", "update", "late"], Trace);
    }

    [Fact]
    public void A_part_added_during_an_update_first_runs_next_frame()
    {
        Trace.Clear();
        var node = new SceneNode("n");
        node.AddPart<Spawner>();
        Step();
        // The new part wakes inside AddPart, but the frame already under way gives it neither
        // start, update nor late update.
        Assert.Equal(["awake"], Trace);
        Step();
        Assert.Equal(["awake", "start", "update", "late"], Trace);
    }

    private sealed class Spawner : Part
    {
        private bool _done;
        protected override void Update()
        {
            if (_done) return;
            // Without this flag another Recorder would be added each frame, and the second trace
            // would show an extra awake.
            _done = true;
            Node.AddPart<Recorder>();
        }
    }

    private sealed class Watched : Part
    {
        protected override void Update() => Trace.Add($"{Node.Name}:update");
        protected override void LateUpdate() => Trace.Add($"{Node.Name}:late");
    }

    private sealed class Actor : Part
    {
        public Action? Act;

        protected override void Update()
        {
            var act = Act;
            // Cleared before the call so the change happens in one frame only; the frame after it
            // shows the lasting effect.
            Act = null;
            act?.Invoke();
        }
    }

    // What one part does to another during the update walk, and what the other gets in that frame and the next.
    [Theory]
    [InlineData("nothing", true, new[] { "t:update", "t:late" }, new[] { "t:update", "t:late" })]
    [InlineData("destroy", true, new string[0], new string[0])]
    [InlineData("destroy", false, new[] { "t:update" }, new string[0])]
    [InlineData("disable", true, new string[0], new string[0])]
    [InlineData("disable", false, new[] { "t:update" }, new string[0])]
    [InlineData("deactivate", true, new string[0], new string[0])]
    [InlineData("move under an inactive parent", true, new string[0], new string[0])]
    [InlineData("move under an inactive parent", false, new[] { "t:update" }, new string[0])]
    [InlineData("add a part", true, new[] { "t:update", "t:late" }, new[] { "t:update", "added:update", "t:late", "added:late" })]
    public void Changes_during_the_update_walk_apply_from_the_next_check(string change, bool actorFirst, string[] thisFrame, string[] nextFrame)
    {
        // Parts are walked in the order they were added.
        var actor = actorFirst ? new SceneNode("actor").AddPart<Actor>() : null;
        // The order decides what the target still gets. With "destroy" and the actor first, the
        // target is gone before its turn and the trace is empty; with the target first, "t:update"
        // has already run and only its late update is lost.
        var target = new SceneNode("t").AddPart<Watched>();
        actor ??= new SceneNode("actor").AddPart<Actor>();
        var inactive = new SceneNode("inactive");
        inactive.SetActive(false);
        // Uses up the first frame with no action set, so start and first-frame rules do not blur
        // the frame under test.
        Step();
        actor.Act = change switch
        {
            "destroy" => () => EngineObject.Destroy(target),
            "disable" => () => target.Enabled = false,
            "deactivate" => () => target.Node.SetActive(false),
            "move under an inactive parent" => () => target.Node.SetParent(inactive),
            "add a part" => () => new SceneNode("added").AddPart<Watched>(),
            _ => null,
        };
        Trace.Clear();
        Step();
        Assert.Equal(thisFrame, Trace);
        Trace.Clear();
        Step();
        Assert.Equal(nextFrame, Trace);
    }

    [Fact]
    public void Enabling_and_reparenting_are_seen_by_the_next_update()
    {
        var target = new SceneNode("t").AddPart<Watched>();
        var parent = new SceneNode("parent");
        parent.SetActive(false);
        Step();
        Trace.Clear();
        target.Enabled = false;
        Step();
        target.Enabled = true;
        Step();
        // Two frames ran but only one pair is recorded: the disabled one left nothing, and
        // enabling took effect in the very next frame.
        Assert.Equal(["t:update", "t:late"], Trace);

        Trace.Clear();
        target.Node.SetParent(parent);
        Step();
        Assert.Empty(Trace);
        Assert.False(target.IsActiveAndEnabled);
        parent.SetActive(true);
        Step();
        parent.SetActive(false);
        Step();
        // Back at the root, the node no longer depends on the parent, which is still inactive. Of
        // the last three steps the first and third record a pair and the middle one nothing.
        target.Node.SetParent(null);
        Step();
        Assert.Equal(["t:update", "t:late", "t:update", "t:late"], Trace);
    }

    private sealed class LateOnly : Part
    {
        protected override void LateUpdate() => Trace.Add("late only");
    }

    private sealed class StartSpawner : Part
    {
        protected override void Start()
        {
            Trace.Add("spawner start");
            new SceneNode("added").AddPart<Watched>();
        }
    }

    [Fact]
    public void A_part_added_during_a_start_waits_a_frame_and_single_hook_parts_get_their_hook()
    {
        Trace.Clear();
        new SceneNode("late").AddPart<LateOnly>();
        new SceneNode("spawner").AddPart<StartSpawner>();
        Step();
        // The part added in Start misses this frame's update and late update, although both phases
        // were still to come.
        Assert.Equal(["spawner start", "late only"], Trace);
        Trace.Clear();
        Step();
        // "late only" precedes "added:late" because its part was added first, even though it has
        // no update hook.
        Assert.Equal(["added:update", "late only", "added:late"], Trace);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_other_parts_still_run()
    {
        Trace.Clear();
        new SceneNode("bad").AddPart<Throwing>();
        new SceneNode("good").AddPart<Recorder>();
        Step();
        Assert.Contains("update", Trace);
        // The exception does not leave Step; it becomes an error entry that carries its message.
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("update failed"));
    }

    private sealed class Throwing : Part
    {
        protected override void Update() => throw new InvalidOperationException("update failed");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failing_hook_costs_only_its_own_call_every_frame_in_update_and_late_update(bool late)
    {
        Trace.Clear();
        new SceneNode("a").AddPart<Tracing>();
        new SceneNode("bad").AddPart<Tracing>().FailsIn = late ? "late" : "update";
        new SceneNode("b").AddPart<Tracing>();
        Step(2);
        string[] frame = ["a update", "bad update", "b update", "a late", "bad late", "b late"];
        // The same trace is expected for both values of late, since the failing hook records
        // itself before it throws. The second copy shows that a part which failed is called again
        // in the next frame.
        Assert.Equal(frame.Concat(frame), Trace);
        Assert.Equal(2, Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Text.Contains("bad failed")));
    }

    private sealed class Tracing : Part
    {
        public string FailsIn = "";

        protected override void Update() => Hook("update");
        protected override void LateUpdate() => Hook("late");

        private void Hook(string hook)
        {
            Trace.Add($"{Name} {hook}");
            if (hook == FailsIn) throw new InvalidOperationException($"{Name} failed");
        }
    }

    [Fact]
    public void Time_scales_the_frame_time_and_game_time_but_not_real_or_unscaled_time()
    {
        Host.TimeScale = 0.5f;
        // A float argument is the length of one frame in seconds, while an int, as in Step(3), is
        // a number of frames. Here 0.1 s at scale 0.5 gives 0.05 s of game time and leaves the
        // unscaled values at 0.1.
        Step(0.1f);
        Assert.Equal(0.05f, GameTime.DeltaTime, 5);
        Assert.Equal(0.1f, GameTime.UnscaledDeltaTime, 5);
        Assert.Equal(0.05, GameTime.ScaledTime, 5);
        Assert.Equal(0.1, GameTime.UnscaledTime, 5);
        Assert.Equal(1, GameTime.FrameCount);
        var clock = 12.5;
        GameTime.SetRealtimeClock(() => clock);
        Assert.Equal(12.5f, GameTime.RealtimeSinceStartup);
        Assert.Throws<ArgumentOutOfRangeException>(() => GameTime.TimeScale = -1);
    }

    [Fact]
    public void Logs_carry_level_text_and_frame()
    {
        Step(3);
        Log.Warning("careful");
        // Single also demands that the three frames logged nothing themselves.
        var e = Assert.Single(Logs.Entries);
        Assert.Equal(new LogEntry(LogLevel.Warning, "careful", 3), e);

        var file = Path.Combine(TempRoot, "log.txt");
        using (var sink = new FileLogSink(file))
        {
            Log.AddSink(sink);
            Log.Error("written");
            // The sink leaves the log before it is disposed, so no later entry reaches a closed
            // file; the text is read only after disposal.
            Log.RemoveSink(sink);
        }
        Assert.Contains("ERROR written", File.ReadAllText(file));
    }
}
