/*
 * Pins down the order in which an engine runs the callbacks of its behaviours, and when objects
 * join, pause and leave. Recorder behaviours append their id and callback name to one list, which
 * the tests compare after stepping the engine by hand. Most tests clear that list after the
 * set-up, so that only the frames under test remain in it. New objects go to the engine created
 * just before them, so the engine must come first.
 */
using Xunit;

namespace DrivingSchool.Engine.Tests.Core;

public sealed class FrameOrderTests
{
    sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Must be set before the object wakes, since every callback writes to it; Add sees to that
        /// by adding the behaviour while the object is inactive.
        /// </summary>
        public List<string> Log = null!;
        public string Id = "";
        public Action<Recorder>? OnFirstFrame;
        bool _first = true;

        protected internal override void OnCreated() => Log.Add(Id + ":created");
        protected internal override void OnEnabled() => Log.Add(Id + ":enabled");
        protected internal override void OnDisabled() => Log.Add(Id + ":disabled");
        protected internal override void OnSceneStart() => Log.Add(Id + ":start");
        protected internal override void OnFixedStep() => Log.Add(Id + ":fixed");
        protected internal override void OnFrame()
        {
            Log.Add(Id + ":frame");
            // The flag is cleared before the action runs, so the action happens once even if it
            // throws.
            if (_first) { _first = false; OnFirstFrame?.Invoke(this); }
        }
        protected internal override void OnAfterFrame() => Log.Add(Id + ":after");
        protected internal override void OnDestroyed() => Log.Add(Id + ":destroyed");
        public void Mark() => Log.Add("call");
    }

    static Recorder Add(SceneObject o, List<string> log, string id)
    {
        // Fields are set before the object wakes, as a scene builder would.
        o.SetActive(false);
        var r = o.AddBehaviour<Recorder>();
        r.Log = log;
        r.Id = id;
        o.SetActive(true);
        return r;
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        using var e = new GameEngine();
        var log = new List<string>();
        var a = Add(new SceneObject("a"), log, "a");
        a.StartRoutine(Steps(log));
        a.CallLater(nameof(Recorder.Mark), 0f);
        e.Tweens.DelayedCall(0f, () => log.Add("tween"));
        // Drops the created and enabled entries written during set-up, leaving just what the step
        // adds.
        log.Clear();

        e.Step(0.02);

        // Created during "frame 0" (outside Step): starts in the first frame, before its fixed step.
        Assert.Equal(["a:start", "a:fixed", "a:frame", "routine", "call", "tween", "a:after"], log);
    }

    static System.Collections.IEnumerator Steps(List<string> log)
    {
        // StartRoutine runs the routine up to this yield straight away, so the entry after it
        // lands in the next frame, between the frame callback and the delayed call.
        yield return null;
        log.Add("routine");
    }

    [Fact]
    public void A_behaviour_created_during_a_frame_joins_in_the_next_frame()
    {
        using var e = new GameEngine();
        var log = new List<string>();
        var a = Add(new SceneObject("a"), log, "a");
        // The new object is created and enabled inside a's frame callback, but its start and first
        // frame have to wait for the next step.
        a.OnFirstFrame = _ => Add(new SceneObject("b"), log, "b");
        e.Step(1 / 60.0);
        Assert.Contains("b:created", log);
        Assert.Contains("b:enabled", log);
        Assert.DoesNotContain("b:start", log);
        Assert.DoesNotContain("b:frame", log);
        log.Clear();

        e.Step(1 / 60.0);
        // Fixed steps are filtered out because frames of 1/60 s do not line up with steps of 0.02
        // s: some frames have one and some have none.
        Assert.Equal(["b:start", "a:frame", "b:frame", "a:after", "b:after"], log.Where(l => !l.EndsWith(":fixed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Disabling_the_object_stops_callbacks_and_reenabling_does_not_start_twice()
    {
        using var e = new GameEngine();
        var log = new List<string>();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent);
        Add(child, log, "c");
        e.Step(1 / 60.0);
        log.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        e.Step(1 / 60.0);
        // The exact list shows both that disabling the parent reached the child and that the step
        // after it called nothing on the child.
        Assert.Equal(["c:disabled"], log);

        log.Clear();
        parent.SetActive(true);
        e.Step(1 / 60.0);
        // No start entry here: a behaviour starts once in its life, however often it is enabled
        // again.
        Assert.Equal(["c:enabled", "c:frame", "c:after"], log.Where(l => !l.EndsWith(":fixed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame_and_children_go_too()
    {
        using var e = new GameEngine();
        var log = new List<string>();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent);
        var p = Add(parent, log, "p");
        Add(child, log, "c");
        e.Step(1 / 60.0);
        log.Clear();

        p.OnFirstFrame = null;
        var killer = Add(new SceneObject("killer"), log, "k");
        // The killer was added last, so parent and child have already had their frame callback
        // when it asks for the destruction. The after-frame phase is still to come, which is why
        // p:after must follow the request.
        killer.OnFirstFrame = _ =>
        {
            parent.Destroy();
            log.Add("requested");
        };
        e.Step(1 / 60.0);
        e.Step(1 / 60.0);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        int requested = log.IndexOf("requested");
        // IndexOf gives -1 for a missing entry, so this comparison also fails if the child was
        // never destroyed.
        Assert.True(log.IndexOf("c:destroyed") > requested);
        Assert.True(log.IndexOf("p:after") > requested, "the destroyed object still finished its frame");
        Assert.Null(e.FindByName("parent"));
    }

    [Fact]
    public void Destroying_an_object_destroys_every_behaviour_on_it_in_order()
    {
        using var e = new GameEngine();
        var log = new List<string>();
        var o = new SceneObject("several");
        // Each Add switches the shared object off and on again, so the earlier behaviours log
        // extra disabled and enabled entries; the clear below removes them.
        var all = new[] { Add(o, log, "a"), Add(o, log, "b"), Add(o, log, "c") };
        e.Step(1 / 60.0);
        log.Clear();
        o.Destroy();
        e.Step(1 / 60.0);
        Assert.All(all, r => Assert.True(r.IsDestroyed));
        Assert.Equal(["a:destroyed", "b:destroyed", "c:destroyed"], log.Where(l => l.EndsWith(":destroyed", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The fixed step is 0.02 s and only whole steps run: a frame of 0.05 s holds two, with 0.01 s
    /// left over, and one of 0.1 s holds five.
    /// </summary>
    [Theory]
    [InlineData(0.02, 1)]
    [InlineData(0.05, 2)]
    [InlineData(0.1, 5)]
    public void Fixed_steps_follow_scaled_time(double frame, int expectedFixedSteps)
    {
        using var e = new GameEngine();
        var log = new List<string>();
        Add(new SceneObject("a"), log, "a");
        e.Step(frame);
        Assert.Equal(expectedFixedSteps, log.Count(l => l == "a:fixed"));
    }

    [Fact]
    public void Paused_time_runs_no_fixed_steps_for_many_frames()
    {
        using var e = new GameEngine();
        var log = new List<string>();
        Add(new SceneObject("a"), log, "a");
        // One second at this scale is 0.001 s of game time, far short of a 0.02 s fixed step,
        // while the 60 ordinary frames still run.
        e.Time.TimeScale = 0.001f;
        e.Run(1.0);
        Assert.Equal(0, log.Count(l => l == "a:fixed"));
        Assert.Equal(60, log.Count(l => l == "a:frame"));
    }
}
