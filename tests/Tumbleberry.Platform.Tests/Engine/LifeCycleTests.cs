/*
 * Pins down when a Behaviour receives its callbacks and how the frame loop paces its fixed steps.
 * xUnit builds a new instance for each test, so the engine and the log start fresh and Dispose
 * ends the engine. Most tests attach a Recorder through Add, change object state or run frames by
 * hand, and compare the shared log with an expected order. The later ones hook the loop directly
 * to count or list phases.
 */
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Tests.Engine;

public sealed class LifeCycleTests : IDisposable
{
    /// <summary>
    /// Frame length equals the fixed step, so a frame from RunFrames at normal time scale holds one
    /// FixedUpdate.
    /// </summary>
    private readonly GameEngine _engine = new(new EngineOptions { FixedDeltaTime = 0.02, ManualFrameSeconds = 0.02 });
    private readonly List<string> _log = [];

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Restores the earlier active state at the end, so on an active object Awake and OnEnable are
    /// already in the log when this returns, while on an inactive one nothing is logged yet.
    /// </summary>
    private Recorder Add(SceneObject o, string label = "r")
    {
        // Added to an inactive object so the log is attached before Awake can run.
        var wasActive = o.ActiveSelf;
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        r.Log = _log;
        r.Label = label;
        o.SetActive(wasActive);
        return r;
    }

    [Fact]
    public void Awake_enable_start_then_update_phases_in_frame_order()
    {
        Add(_engine.CreateObject("a"));
        Assert.Equal(["r.Awake", "r.OnEnable"], _log);

        // Start waits for the first frame and comes ahead of that frame's FixedUpdate; the second
        // frame below shows it is not repeated.
        _engine.RunFrames(1);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate"], _log);

        _log.Clear();
        _engine.RunFrames(1);
        Assert.Equal(["r.FixedUpdate", "r.Update", "r.LateUpdate"], _log);
    }

    [Fact]
    public void Start_runs_once_even_after_disable_and_enable()
    {
        var r = Add(_engine.CreateObject("a"));
        _engine.RunFrames(1);
        // Toggling Enabled gives a second OnEnable, hence the count of 2 below, but must not bring
        // back Awake or Start.
        r.Enabled = false;
        r.Enabled = true;
        _engine.RunFrames(1);
        Assert.Single(_log, e => e == "r.Start");
        Assert.Single(_log, e => e == "r.Awake");
        Assert.Equal(2, _log.Count(e => e == "r.OnEnable"));
    }

    [Fact]
    public void Inactive_object_defers_awake_until_activated_and_gets_no_updates()
    {
        var o = _engine.CreateObject("a");
        o.SetActive(false);
        Add(o);
        _engine.RunFrames(2);
        Assert.Empty(_log);

        o.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable"], _log);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them()
    {
        var parent = _engine.CreateObject("p");
        var child = parent.CreateChild("c");
        Add(child, "c");
        // Drops the Awake and OnEnable entries that Add caused, leaving just the effects of the
        // parent's switches.
        _log.Clear();

        parent.SetActive(false);
        // The child's own flag stays true while its parent is off, which is what lets it come back
        // when the parent does.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Equal(["c.OnDisable"], _log);

        parent.SetActive(true);
        Assert.Equal(["c.OnDisable", "c.OnEnable"], _log);
    }

    [Fact]
    public void An_activation_inside_an_activation_leaves_the_outer_walk_whole()
    {
        var other = _engine.CreateObject("q");
        other.SetActive(false);
        Add(other, "q1");
        Add(other, "q2");
        var parent = _engine.CreateObject("p");
        parent.SetActive(false);
        Add(parent, "a");
        // The starter sits between a and b, so the nested activation happens with part of the
        // outer walk done and part still to come.
        var starter = Add(parent, "s");
        Add(parent, "b");
        Add(parent.CreateChild("c"), "c");

        // The nested walk must neither skip nor repeat a member of the outer one.
        starter.WhenEnabled = _ => other.SetActive(true);
        _log.Clear();
        parent.SetActive(true);

        Assert.Equal(
            ["a.Awake", "a.OnEnable", "s.Awake", "s.OnEnable", "q1.Awake", "q1.OnEnable", "q2.Awake", "q2.OnEnable",
             "b.Awake", "b.OnEnable", "c.Awake", "c.OnEnable"],
            _log);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        var o = _engine.CreateObject("a");
        var r = Add(o);
        _engine.RunFrames(1);
        _log.Clear();

        // Destroy is called in the middle of Update, yet LateUpdate still arrives in that frame
        // before OnDisable and OnDestroy.
        r.OnUpdate = self => SceneObject.Destroy(self.SceneObject);
        _engine.RunFrames(1);

        Assert.Equal(["r.FixedUpdate", "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy"], _log);
        Assert.False(o.IsAlive);
        Assert.False(r.IsAlive);
        Assert.Null(_engine.Scenes.FindObject("a"));
    }

    [Fact]
    public void Destroying_a_parent_tears_down_children_and_raises_destroyed_once()
    {
        var parent = _engine.CreateObject("p");
        var child = parent.CreateChild("c");
        Add(child, "c");
        var destroyed = 0;
        child.Destroyed += _ => destroyed++;

        SceneObject.Destroy(parent);
        // The repeated call must have no further effect: the Destroyed count and the OnDestroy
        // count below both stay at 1.
        SceneObject.Destroy(parent);
        // Still alive here because Destroy takes effect at the end of a frame, and none has run
        // since.
        Assert.True(child.IsAlive);
        _engine.RunFrames(1);

        Assert.False(child.IsAlive);
        Assert.Equal(1, destroyed);
        Assert.Equal(1, _log.Count(e => e == "c.OnDestroy"));
    }

    [Fact]
    public void Never_awakened_behaviour_gets_no_destroy_callback()
    {
        var o = _engine.CreateObject("a");
        o.SetActive(false);
        Add(o);
        // The object was inactive from before the Recorder was added, so Awake never ran and there
        // is nothing for OnDestroy to pair with.
        SceneObject.DestroyImmediate(o);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_still_run()
    {
        var capture = new CaptureSink();
        // The console is process-wide, so the sink is removed in the finally block even when an
        // assertion fails; otherwise it would go on collecting during other tests.
        EngineConsole.AddSink(capture);
        try
        {
            var bad = Add(_engine.CreateObject("bad"), "bad");
            Add(_engine.CreateObject("good"), "good");
            bad.OnUpdate = _ => throw new InvalidOperationException("boom");
            _engine.RunFrames(1);
            Assert.Contains("good.Update", _log);
            // Searches for the message instead of comparing the whole list, since tests running
            // alongside may write to the same console.
            Assert.Contains(capture.Entries, e => e.Contains("boom", StringComparison.Ordinal));
        }
        finally
        {
            EngineConsole.RemoveSink(capture);
        }
    }

    [Fact]
    public void Pause_and_quit_reach_behaviours_once()
    {
        Add(_engine.CreateObject("a"));
        var quitRequested = 0;
        _engine.QuitRequested += () => quitRequested++;
        // Both the pause and the quit are requested twice; the log and the event count show that
        // the repeats are ignored.
        _engine.SetPaused(true);
        _engine.SetPaused(true);
        _engine.Quit();
        _engine.Quit();
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Pause(True)", "r.Quit"], _log);
        Assert.Equal(1, quitRequested);
    }

    [Theory]
    [InlineData(0.02, 1)]
    [InlineData(0.05, 2)]
    [InlineData(1.0, 8)]
    public void Fixed_steps_per_frame_follow_the_frame_length_up_to_the_cap(double frameSeconds, int expectedSteps)
    {
        // With a step of 0.02, a 0.05 s frame holds two whole steps with 0.01 left over. A 1.0 s
        // frame would hold 50 and is cut to the cap of 8. MaximumDeltaTime is set to 2 so that the
        // frame length itself is not what limits the result.
        using var e = new GameEngine(new EngineOptions { FixedDeltaTime = 0.02, MaxFixedStepsPerFrame = 8, MaximumDeltaTime = 2 });
        var steps = 0;
        using var hook = e.Loop.Add(FrameSlot.AfterAll(FramePhase.FixedUpdate), () => steps++);
        e.Step(frameSeconds);
        Assert.Equal(expectedSteps, steps);
    }

    [Fact]
    public void Each_fixed_step_runs_fixed_update_then_physics_then_callbacks()
    {
        var order = new List<string>();
        // The hooks are registered in the reverse of the expected order within a step, so the
        // phases and not the registration decide the outcome.
        using var a = _engine.Loop.Add(FrameSlot.AfterAll(FramePhase.PhysicsCallbacks), () => order.Add("callbacks"));
        using var b = _engine.Loop.Add(FrameSlot.AfterAll(FramePhase.PhysicsStep), () => order.Add("step"));
        using var c = _engine.Loop.Add(FrameSlot.AfterAll(FramePhase.FixedUpdate), () => order.Add("fixed"));
        using var d = _engine.Loop.Add(FrameSlot.AfterAll(FramePhase.Update), () => order.Add("update"));
        // 0.04 s is two fixed steps, so the three fixed phases run as a group twice before the
        // single Update.
        _engine.Step(0.04);
        Assert.Equal(["fixed", "step", "callbacks", "fixed", "step", "callbacks", "update"], order);
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_time_and_fixed_steps_but_not_real_time()
    {
        var fixedSteps = 0;
        using var hook = _engine.Loop.Add(FrameSlot.AfterAll(FramePhase.FixedUpdate), () => fixedSteps++);
        _engine.Time.TimeScale = 0;
        _engine.RunFrames(10);
        Assert.Equal(0, fixedSteps);
        Assert.Equal(0, _engine.Time.Time);
        // Ten frames of 0.02 s make 0.2 s of unscaled time, compared to six decimals because the
        // sum is in floating point.
        Assert.Equal(0.2, _engine.Time.UnscaledTime, 6);
        Assert.Equal(10, _engine.Time.FrameCount);
    }

    /// <summary>Other tests log through the same process-wide console while this one reads.</summary>
    internal sealed class CaptureSink : IConsoleSink
    {
        /// <summary>
        /// Also serves as the lock object for both reading and writing.
        /// </summary>
        private readonly List<string> _entries = [];

        public IReadOnlyList<string> Entries
        {
            get
            {
                lock (_entries)
                {
                    // Returns a copy made under the lock, so a caller can enumerate it while other
                    // threads go on writing.
                    return [.. _entries];
                }
            }
        }

        public void Write(ConsoleEntryKind kind, string text, Exception? exception)
        {
            lock (_entries)
            {
                _entries.Add(text);
            }
        }
    }
}
