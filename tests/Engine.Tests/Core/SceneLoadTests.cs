/*
 * Checks how scenes are loaded, at once or in the background, how they replace each other and what
 * happens when a builder throws. A load is only a request: the engine's steps build the scene,
 * destroy the old one's objects and wake the new ones. Marker behaviours log their creation and
 * destruction under their scene's name, so the tests can read the order of the switch from one
 * list. The last tests cover values held per engine, which follow whichever engine was created or
 * stepped last.
 */
using Xunit;

namespace DrivingSchool.Engine.Tests.Core;

public sealed class SceneLoadTests
{
    sealed class Marker : Behaviour
    {
        /// <summary>
        /// Shared by all markers, so NewEngine puts in a fresh list for each test; a test must read
        /// the list it got from there.
        /// </summary>
        public static List<string> Events = new();
        protected internal override void OnCreated() => Events.Add(Object.Scene.Name + ":created");
        protected internal override void OnDestroyed() => Events.Add(Object.Scene.Name + ":destroyed");
    }

    static GameEngine NewEngine(out List<string> events)
    {
        var e = new GameEngine();
        Marker.Events = events = new List<string>();
        e.Scenes.Register("First", s => new SceneObject("first-object").AddBehaviour<Marker>());
        e.Scenes.Register("Second", s => new SceneObject("second-object").AddBehaviour<Marker>());
        e.Scenes.Register("Staged", Staged);
        return e;
    }

    /// <summary>
    /// A builder in stages: each yield reports the share done, here 0.25, 0.5, 0.75 and 1, and
    /// gives the engine a chance to go on with the current scene.
    /// </summary>
    static IEnumerable<float> Staged(Scene scene)
    {
        for (int i = 1; i <= 4; i++)
        {
            new SceneObject("part" + i).AddBehaviour<Marker>();
            yield return i / 4f;
        }
    }

    [Fact]
    public void Load_at_once_switches_at_the_end_of_the_frame()
    {
        using var e = NewEngine(out var events);
        e.Scenes.Load("First");
        // With no scene before it, the requested one does not count as active until a step has
        // run.
        Assert.Null(e.Scenes.Active);
        e.Step(0.016);
        Assert.Equal("First", e.Scenes.Active!.Name);
        Assert.Equal(["First:created"], events);

        var keeper = new SceneObject("kept");
        keeper.KeepAcrossLoads();
        e.Scenes.Load("Second");
        Assert.Equal("First", e.Scenes.Active.Name); // code after the request still sees the old scene
        e.Step(0.016);
        Assert.Equal("Second", e.Scenes.Active.Name);
        // The old scene's objects are destroyed before the new scene's wake, so the two never
        // overlap. The kept object has no marker and is looked up by name instead.
        Assert.Equal(["First:created", "First:destroyed", "Second:created"], events);
        Assert.Null(e.FindByName("first-object"));
        Assert.NotNull(e.FindByName("kept"));
    }

    [Fact]
    public void Unknown_scene_logs_an_error_and_keeps_the_current_one()
    {
        using var e = NewEngine(out _);
        e.Scenes.Load("First");
        e.Step(0.016);
        // An unknown name shows in the result, false or null, instead of an exception; the two
        // calls account for the two error lines counted below.
        Assert.False(e.Scenes.Load("Vehicle Selection"));
        Assert.Null(e.Scenes.LoadInBackground("Vehicle Selection"));
        e.Step(0.016);
        Assert.Equal("First", e.Scenes.Active!.Name);
        Assert.Equal(2, e.Log.Lines.Count(l => l.StartsWith(GameLog.ErrorPrefix, StringComparison.Ordinal) && l.Contains("'Vehicle Selection'", StringComparison.Ordinal) && l.Contains("couldn't be loaded", StringComparison.Ordinal)));
    }

    [Fact]
    public void Background_load_reports_progress_to_point_nine_then_activates_by_itself()
    {
        using var e = NewEngine(out var events);
        e.Scenes.Load("First");
        e.Step(0.016);
        var op = e.Scenes.LoadInBackground("Staged")!;
        Assert.Equal(0f, op.Progress);
        var seen = new List<float>();
        // The limit of 20 frames makes a load that never finishes fail the check below instead of
        // hanging the test.
        for (int i = 0; i < 20 && !op.IsDone; i++)
        {
            e.Step(0.016);
            seen.Add(op.Progress);
            if (!op.IsDone) Assert.Equal("First", e.Scenes.Active!.Name);
        }
        Assert.True(op.IsDone);
        Assert.Equal("Staged", e.Scenes.Active!.Name);
        Assert.Equal(1f, op.Progress);
        Assert.Contains(0.9f, seen);
        // The list equals its sorted copy only if the progress never went back.
        Assert.Equal(seen.Order(), seen);
        // Nothing of the staged scene woke before it became active.
        Assert.Equal(events.IndexOf("First:destroyed") + 1, events.IndexOf("Staged:created"));
        Assert.Equal(4, events.Count(x => x == "Staged:created"));
    }

    [Fact]
    public void Without_a_time_budget_steps_that_repeat_their_progress_run_in_the_frame_that_reported_it()
    {
        using var e = NewEngine(out _);
        // With no time to spare, a frame stops building as soon as the reported progress changes,
        // which makes the number of frames predictable.
        e.Scenes.BuildBudgetSeconds = 0;
        var made = new List<string>();
        IEnumerable<float> Slices(Scene scene)
        {
            // A part in many slices of the same progress, as the city is built, between two that move the bar.
            yield return 0.25f;
            // Ten slices and the last part make the 11 items expected below. As every slice
            // repeats 0.25, none of them ends the frame.
            for (int i = 0; i < 10; i++)
            {
                made.Add("slice" + i);
                yield return 0.25f;
            }
            made.Add("last");
            yield return 0.5f;
        }
        e.Scenes.Register("Sliced", Slices);
        var op = e.Scenes.LoadInBackground("Sliced")!;
        var frames = new List<(float Progress, int Made)>();
        for (int i = 0; i < 10 && !op.IsDone; i++)
        {
            e.Step(0.016);
            frames.Add((op.Progress, made.Count));
        }

        // Building fills the bar only up to 0.9, so the reported 0.25 and 0.5 show as 0.225 and
        // 0.45 in the list below.
        Assert.Equal("Sliced", e.Scenes.Active!.Name);
        // The load starts, reports 25 %, then runs every slice and reaches 50 % in the same frame;
        // built, it shows 90 % for a frame and switches.
        Assert.Equal([(0f, 0), (0.225f, 0), (0.45f, 11), (0.9f, 11), (0.9f, 11), (1f, 11)], frames);
        var timing = e.Scenes.LastLoad!;
        Assert.Equal("Sliced", timing.SceneName);
        Assert.Equal(4, timing.BuildFrames);
        Assert.True(timing.BuildSeconds > 0);
    }

    // The switch's own frame is long (the new scene wakes); the frame after it must not play that time
    // back as a burst of physics steps, while equal frames (a headless run) stay as they are.
    [Theory]
    [InlineData(0.016, 0.5, 0.02)]
    [InlineData(0.05, 0.5, 0.05)]
    [InlineData(1.0 / 15, 1.0 / 15, 1.0 / 15)]
    [InlineData(0.016, 0.01, 0.01)]
    public void The_frame_after_a_switch_runs_no_longer_than_the_one_before_it_or_a_physics_step(double before, double after, double expected)
    {
        using var e = NewEngine(out _);
        e.Scenes.Load("First");
        // The scene becomes active at the end of this step, so the next one is the frame whose
        // length is limited.
        e.Step(before);
        e.Step(after);
        // The limit is the longer of the previous frame and the 0.02 s physics step. After 0.016 s
        // a frame of 0.5 s counts as 0.02, after 0.05 s it counts as 0.05, and a frame of 0.01 s
        // is under the limit and stays as it is.
        Assert.Equal(expected, e.Time.UnscaledDeltaTime, 1e-6);
        Assert.Equal(expected, e.Time.DeltaTime, 1e-6);
        // Only that one frame: the next long frame counts up to the usual cap.
        e.Step(0.2);
        Assert.Equal(0.2, e.Time.UnscaledDeltaTime, 1e-6);
    }

    [Fact]
    public void Reload_by_build_index_restarts_the_active_scene()
    {
        using var e = NewEngine(out var events);
        e.Scenes.Load("Second");
        e.Step(0.016);
        var before = e.FindByName("second-object");
        // Loading the scene that is already active is not skipped: it is built anew, so the object
        // found afterwards has the same name but is another instance.
        Assert.True(e.Scenes.Load(e.Scenes.Active!.BuildIndex));
        e.Step(0.016);
        Assert.Equal("Second", e.Scenes.Active!.Name);
        Assert.NotSame(before, e.FindByName("second-object"));
        // An index that belongs to no registered scene is refused like an unknown name.
        Assert.False(e.Scenes.Load(99));
    }

    [Fact]
    public void Load_at_once_wins_over_a_background_load_in_progress()
    {
        using var e = NewEngine(out _);
        var op = e.Scenes.LoadInBackground("Staged")!;
        e.Step(0.016);
        e.Scenes.Load("Second");
        e.Step(0.016);
        Assert.Equal("Second", e.Scenes.Active!.Name);
        // The overtaken operation counts as done although its scene never became active, so code
        // waiting for it is not left hanging.
        Assert.True(op.IsDone);
        // A further second gives the dropped load time to finish, if it were still running, and
        // replace the scene.
        e.Run(1);
        Assert.Equal("Second", e.Scenes.Active!.Name);
    }

    /// <summary>
    /// The cases combine a builder that throws at once or after its first stage, a direct or
    /// background load, and an earlier scene or none. The outcome must be the same: no switch, one
    /// reported failure and no objects left behind.
    /// </summary>
    [Theory]
    [InlineData("Throws", false, true)]
    [InlineData("Throws", true, true)]
    [InlineData("Breaks half-way", false, true)]
    [InlineData("Breaks half-way", true, true)]
    [InlineData("Breaks half-way", false, false)]
    [InlineData("Breaks half-way", true, false)]
    public void A_scene_whose_builder_throws_is_never_active_and_the_failure_is_reported(string broken, bool background, bool sceneBefore)
    {
        using var e = NewEngine(out var events);
        e.Scenes.BuildBudgetSeconds = 0;
        // Keeps hold of every object the builder makes, so that their destruction can be checked
        // even though they never belonged to an active scene.
        var made = new List<SceneObject>();
        SceneObject Make(string name, SceneObject? parent = null)
        {
            var o = new SceneObject(name, parent);
            o.AddBehaviour<Marker>();
            made.Add(o);
            return o;
        }
        IEnumerable<float> BreaksHalfWay(Scene scene)
        {
            Make("half-built");
            yield return 0.5f;
            // The argument is evaluated first, so the parent exists before its child. Both come
            // after the yield, so the clean-up has to cover objects from two stages and a
            // hierarchy.
            Make("half-built-child", Make("half-built-parent"));
            throw new InvalidOperationException("the level file lacks its start point");
        }
        e.Scenes.Register("Throws", s =>
        {
            Make("half-built");
            throw new InvalidOperationException("the level file lacks its start point");
        });
        e.Scenes.Register("Breaks half-way", BreaksHalfWay);
        var failures = new List<SceneBuildFailure>();
        e.Scenes.BuildFailed += failures.Add;
        if (sceneBefore)
        {
            e.Scenes.Load("First");
            e.Step(0.016);
        }

        SceneLoadOperation? op = null;
        // Both ways of loading accept the request, since the builder has not failed yet; the
        // exception comes up during the steps below.
        if (background) op = e.Scenes.LoadInBackground(broken);
        else Assert.True(e.Scenes.Load(broken));
        for (int i = 0; i < 10 && failures.Count == 0; i++) e.Step(0.016);

        var failure = Assert.Single(failures);
        Assert.Equal(broken, failure.SceneName);
        Assert.Equal("the level file lacks its start point", failure.Error.Message);
        Assert.Equal(sceneBefore ? "First" : null, e.Scenes.Active?.Name);
        Assert.NotEmpty(made);
        Assert.All(made, o => Assert.True(o.IsDestroyed, o.Name));
        // The half-built objects were never woken, so their markers log neither a creation nor a
        // destruction.
        Assert.DoesNotContain(events, x => x.StartsWith(broken, StringComparison.Ordinal));
        Assert.Equal(1, e.ExceptionCount);
        Assert.Contains(e.Log.Lines, l => l.StartsWith(GameLog.ErrorPrefix, StringComparison.Ordinal) && l.Contains($"'{broken}'", StringComparison.Ordinal) && l.Contains("lacks its start point", StringComparison.Ordinal));
        if (op != null)
        {
            // A loading panel following the operation stops waiting.
            Assert.True(op.IsDone);
            Assert.True(op.Failed);
            // The operation carries the very object that the event delivered, so both routes
            // report the same failure.
            Assert.Same(failure, op.Error);
        }

        // Nothing of the failed load lingers: the next load works as ever.
        e.Run(0.5);
        Assert.Equal(sceneBefore ? "First" : null, e.Scenes.Active?.Name);
        e.Scenes.Load("Second");
        e.Step(0.016);
        Assert.Equal("Second", e.Scenes.Active!.Name);
        // Still one failure after the later load: the broken builder was not tried again.
        Assert.Single(failures);
    }

    [Fact]
    public void Engine_local_instances_stay_apart_between_two_engines()
    {
        var slot = new EngineLocal<string>();
        using var a = new GameEngine();
        slot.Value = "a";
        using var b = new GameEngine();
        // Creating the second engine makes it the current one, and the slot has no value for it
        // yet. Stepping an engine makes it current again, which brings back its own value.
        Assert.Null(slot.Value);
        slot.Value = "b";
        a.Step(0.016);
        Assert.Equal("a", slot.Value);
        b.Step(0.016);
        Assert.Equal("b", slot.Value);
    }

    [Fact]
    public void Engine_local_values_of_different_types_never_share_a_slot()
    {
        // Both slots are made before any engine exists; each must still keep its own value once
        // the two are set on the same engine.
        var text = new EngineLocal<string>();
        var list = new EngineLocal<List<int>>();
        using var e = new GameEngine();
        text.Value = "kept";
        list.Value = [1];
        Assert.Equal("kept", text.Value);
        Assert.Equal([1], list.Value);
    }
}
