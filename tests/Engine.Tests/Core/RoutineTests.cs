/*
 * Checks how routines and delayed calls started on a behaviour advance as the engine is stepped.
 * Host offers routines and a counter that can be started by name, and its marks record what
 * resumed and, where it matters, in which frame. The tests use fixed frame lengths, so the frame
 * in which a wait ends can be worked out exactly. Time scale, stopping, cancelling and
 * deactivation are then varied one at a time.
 */
using System.Collections;
using Xunit;

namespace DrivingSchool.Engine.Tests.Core;

public sealed class RoutineTests
{
    sealed class Host : Behaviour
    {
        public List<(string What, long Frame)> Marks = new();
        public int Ticks;

        /// <summary>
        /// Each mark is written on resuming, so its frame number is the frame in which the wait
        /// before it ended.
        /// </summary>
        public IEnumerator Waiter()
        {
            Marks.Add(("begin", Engine.Time.FrameCount));
            yield return Wait.Seconds(0.5f);
            Marks.Add(("scaled", Engine.Time.FrameCount));
            yield return Wait.RealSeconds(0.5f);
            Marks.Add(("real", Engine.Time.FrameCount));
            yield return null;
            Marks.Add(("frame", Engine.Time.FrameCount));
        }

        public IEnumerator ZeroWait()
        {
            yield return Wait.Seconds(0f);
            Marks.Add(("zero", Engine.Time.FrameCount));
        }

        public void Tick() => Ticks++;
    }

    static Host NewHost() => new SceneObject("host").AddBehaviour<Host>();

    [Fact]
    public void Waits_count_scaled_real_and_single_frames()
    {
        using var e = new GameEngine();
        var h = NewHost();
        e.Step(0.1);
        h.StartRoutine(nameof(Host.Waiter));
        // The mark is there before another step, since starting a routine runs it at once up to
        // its first yield.
        Assert.Equal(("begin", 1L), h.Marks[0]);

        // Five frames of 0.1 s follow frame 1, so the scaled wait ends in frame 6. The real wait
        // starts there and ends in frame 11, and the plain yield resumes in frame 12.
        e.Run(0.5, 0.1);
        Assert.Equal(6L, h.Marks.Single(m => m.What == "scaled").Frame);
        e.Run(0.5, 0.1);
        Assert.Equal(11L, h.Marks.Single(m => m.What == "real").Frame);
        e.Step(0.1);
        Assert.Equal(12L, h.Marks.Single(m => m.What == "frame").Frame);
        Assert.Equal(0, e.RunningRoutineCount);
    }

    [Fact]
    public void Scaled_waits_crawl_at_a_thousandth_while_real_waits_do_not()
    {
        using var e = new GameEngine();
        var h = NewHost();
        e.Time.TimeScale = 0.001f;
        h.StartRoutine(Scaled(h));
        h.StartRoutine(Real(h));
        // Two real seconds are only 0.002 s of scaled time, so the 1 s real wait ends and the 0.9
        // s scaled one does not. The second run, at full scale, then carries it past 0.9 s.
        e.Run(2.0, 0.1);
        Assert.Contains(h.Marks, m => m.What == "real");
        Assert.DoesNotContain(h.Marks, m => m.What == "scaled");
        e.Time.TimeScale = 1f;
        e.Run(1.0, 0.1);
        Assert.Contains(h.Marks, m => m.What == "scaled");

        static IEnumerator Scaled(Host h) { yield return Wait.Seconds(0.9f); h.Marks.Add(("scaled", 0)); }
        static IEnumerator Real(Host h) { yield return Wait.RealSeconds(1f); h.Marks.Add(("real", 0)); }
    }

    [Fact]
    public void A_zero_wait_lasts_until_the_next_frame()
    {
        using var e = new GameEngine();
        var h = NewHost();
        e.Step(0.1);
        h.StartRoutine(nameof(Host.ZeroWait));
        // Even a wait of zero gives up the rest of the current frame; the mark appears only after
        // the next step.
        Assert.Empty(h.Marks);
        e.Step(0.1);
        Assert.Equal(("zero", 2L), h.Marks.Single());
    }

    [Fact]
    public void Stop_by_name_stops_every_routine_of_that_name_only()
    {
        using var e = new GameEngine();
        var h = NewHost();
        h.StartRoutine(nameof(Host.Waiter));
        h.StartRoutine(nameof(Host.Waiter));
        h.StartRoutine(nameof(Host.ZeroWait));
        h.StopRoutine(nameof(Host.Waiter));
        e.Run(2, 0.1);
        // Both waiters wrote their first mark before the stop and nothing after it, while the
        // routine with another name ran to its end.
        Assert.Equal(["begin", "begin", "zero"], h.Marks.Select(m => m.What));
    }

    [Fact]
    public void Deactivating_the_object_ends_its_routines_and_unknown_names_log()
    {
        using var e = new GameEngine();
        var h = NewHost();
        h.StartRoutine(nameof(Host.Waiter));
        h.Object.SetActive(false);
        // Switching the object on again does not revive the routine: the remaining marks never
        // come, although two seconds would be enough for all of them.
        h.Object.SetActive(true);
        e.Run(2, 0.1);
        Assert.Equal(["begin"], h.Marks.Select(m => m.What));

        Assert.Null(h.StartRoutine("NoSuchRoutine"));
        Assert.True(e.Log.Contains("no routine named NoSuchRoutine"));
    }

    [Fact]
    public void A_routine_can_wait_for_another()
    {
        using var e = new GameEngine();
        var h = NewHost();
        var inner = h.StartRoutine(Inner(h));
        // The outer routine yields the handle of the inner one and resumes only after that has
        // ended, about 0.3 s in, so the marks come in this order.
        h.StartRoutine(Outer(h, inner));
        e.Run(1, 0.1);
        Assert.Equal(["inner", "outer"], h.Marks.Select(m => m.What));

        static IEnumerator Inner(Host h) { yield return Wait.Seconds(0.3f); h.Marks.Add(("inner", 0)); }
        static IEnumerator Outer(Host h, Routine r) { yield return r; h.Marks.Add(("outer", 0)); }
    }

    [Fact]
    public void Delayed_calls_run_once_or_repeat_and_cancel_by_name()
    {
        using var e = new GameEngine();
        var h = NewHost();
        // The first number is the delay before the first call, the second the gap between calls.
        // Calls fall due at about 0.02, 2.02 and 4.02 s, so the runs up to 0.1, 2.1 and 4.1 s find
        // one, two and three ticks.
        h.CallRepeating(nameof(Host.Tick), 0.02f, 2.0f);
        e.Run(0.1, 0.01);
        Assert.Equal(1, h.Ticks);
        e.Run(2.0, 0.01);
        Assert.Equal(2, h.Ticks);
        e.Run(2.0, 0.01);
        Assert.Equal(3, h.Ticks);
        Assert.True(h.IsCallPending(nameof(Host.Tick)));
        h.CancelCall(nameof(Host.Tick));
        // Without the cancel, the next ticks would fall due at about 6.02 and 8.02 s, both inside
        // this run.
        e.Run(5.0, 0.1);
        Assert.Equal(3, h.Ticks);

        h.CallLater(nameof(Host.Tick), 3.5f);
        // The two runs stop just before and just after the 3.5 s delay, at 3.4 and 3.6 s; the last
        // run shows that the call does not repeat.
        e.Run(3.4, 0.1);
        Assert.Equal(3, h.Ticks);
        e.Run(0.2, 0.1);
        Assert.Equal(4, h.Ticks);
        e.Run(5, 0.1);
        Assert.Equal(4, h.Ticks);
    }

    [Fact]
    public void Delayed_calls_use_scaled_time_and_skip_unknown_methods()
    {
        using var e = new GameEngine();
        var h = NewHost();
        e.Time.TimeScale = 0.001f;
        h.CallLater(nameof(Host.Tick), 0.5f);
        // Ten seconds at this scale are 0.01 s of game time, well below the delay of 0.5 s.
        e.Run(10, 0.1);
        Assert.Equal(0, h.Ticks);
        h.CallLater("Nope", 0f);
        // The unknown name is reported by the call itself, without waiting for a step.
        Assert.True(e.Log.Contains("no method named Nope"));
    }
}
