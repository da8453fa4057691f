/*
 * Drives the tween runner of a real GameEngine through fixed frames of 1/60 second and checks
 * values, completion frames, ids and cleanup. Each test makes its own engine, before any scene
 * object, and disposes it at the end, so no state passes between tests. Most tests start tweens
 * through e.Tweens, advance whole frames with Run, then read the object or a captured variable.
 * Because the step is fixed, durations turn into exact frame numbers: 1 second is 60 frames, 0.5
 * second is 30. The allocation test alone advances the clock and the runner by hand.
 */
using DrivingSchool.Testing;
using System.Numerics;
using Xunit;

namespace DrivingSchool.Engine.Tests.Tweening;

public sealed class TweenRunnerTests
{
    /// <summary>
    /// Frame numbers all through these tests are seconds times 60, so changing this step
    /// invalidates nearly every expected count.
    /// </summary>
    const double Frame = 1 / 60.0;

    static void Run(GameEngine e, int frames)
    {
        for (int i = 0; i < frames; i++) e.Step(Frame);
    }

    /// <summary>
    /// Compares by distance, for values part of the way that carry rounding error. Final values are
    /// mostly checked with Assert.Equal instead, because a finished tween must land on its target
    /// exactly.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Smallest angle between two headings in degrees, from 0 to 180. The remainder removes whole
    /// turns and the Min picks the shorter side: 359 and 1 give d = 358, then 360 - 358 = 2. A
    /// plain difference would fail where an angle wraps.
    /// </summary>
    static float AngleBetween(float a, float b)
    {
        float d = MathF.Abs((a - b) % 360f);
        return MathF.Min(d, 360f - d);
    }

    [Theory]
    [InlineData("move")]
    [InlineData("local")]
    [InlineData("anchored")]
    [InlineData("scale")]
    public void ReachesTheExactTargetInTheSixtiethFrameAndCompletesOnce(string kind)
    {
        using var e = new GameEngine();
        // Anchored positions need a UI object, as MoveAnchored refuses a plain one. They have two
        // components, so start and target keep Z at 0 in that case and the same Vector3 checks
        // serve all four kinds.
        var o = kind == "anchored" ? SceneObject.CreateUi("o") : new SceneObject("o");
        var start = kind == "anchored" ? new Vector3(1, 2, 0) : new Vector3(1, 2, 0.5f);
        var target = kind == "anchored" ? new Vector3(3.3f, -2.7f, 0) : new Vector3(3.3f, -2.7f, 7.1f);
        Func<Vector3> read;
        switch (kind)
        {
            case "move":
                o.Transform.Position = start;
                read = () => o.Transform.Position;
                break;
            case "local":
                o.Transform.LocalPosition = start;
                read = () => o.Transform.LocalPosition;
                break;
            case "anchored":
                o.Rect!.AnchoredPosition = new Vector2(start.X, start.Y);
                read = () => new Vector3(o.Rect.AnchoredPosition, 0);
                break;
            default:
                o.Transform.LocalScale = start;
                read = () => o.Transform.LocalScale;
                break;
        }
        var tween = kind switch
        {
            "move" => e.Tweens.Move(o, target, 1f),
            "local" => e.Tweens.MoveLocal(o, target, 1f),
            "anchored" => e.Tweens.MoveAnchored(o, new Vector2(target.X, target.Y), 1f),
            _ => e.Tweens.Scale(o, target, 1f),
        };
        int completions = 0;
        long completedIn = 0;
        // The target is compared inside the callback too, which proves that the last value is
        // written before completion is reported.
        tween.OnComplete(() =>
        {
            completions++;
            completedIn = e.Time.FrameCount;
            Assert.Equal(target, read());
        });

        // Frame 30 is half of the 1 second tween, so plain Lerp at 0.5 also shows that the default
        // ease passes through the midpoint. The next 29 frames reach frame 59, the last one in
        // which the tween must still be running.
        Run(e, 30);
        Near(Vector3.Lerp(start, target, 0.5f), read());
        Run(e, 29);
        Assert.Equal(0, completions);
        Assert.True(tween.IsRunning);
        Run(e, 1);
        Assert.Equal(target, read());
        Assert.Equal(60, completedIn);
        // Runs well past the end to catch a second completion or a late write to the object.
        Run(e, 30);
        Assert.Equal(1, completions);
        Assert.Equal(target, read());
        Assert.False(e.Tweens.IsRunning(tween.Id));
        Assert.Equal(0, e.Tweens.RunningCount);
        Assert.Equal(0, e.ExceptionCount);
    }

    [Fact]
    public void WorldMoveOfAChildReachesTheWorldTarget()
    {
        using var e = new GameEngine();
        var parent = new SceneObject("car");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // The parent is both shifted and turned, so world and local positions differ. A Move that
        // wrote the world target into the local position would fail here.
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("door", parent);
        e.Tweens.Move(child, new Vector3(0, 1, 5), 0.5f);

        Run(e, 30);

        Near(new Vector3(0, 1, 5), child.Transform.Position);
        Assert.NotEqual(child.Transform.Position, child.Transform.LocalPosition);
    }

    /// <summary>
    /// The middle yaw shows the direction taken. From 0 to 270 the short way is -90, so halfway is
    /// -45, which is 315; from 200 to -100 (the same as 260) it is +60, so halfway is 230.
    /// </summary>
    [Theory]
    [InlineData(0f, 270f, 315f)]
    [InlineData(350f, 10f, 0f)]
    [InlineData(10f, 90f, 50f)]
    [InlineData(200f, -100f, 230f)]
    public void RotateTurnsEachAngleTheShortestWay(float startYaw, float targetYaw, float midYaw)
    {
        using var e = new GameEngine();
        var o = new SceneObject("wheel");
        o.Transform.LocalEulerAngles = new Vector3(0, startYaw, 0);
        e.Tweens.Rotate(o, new Vector3(0, targetYaw, 0), 1f);

        Run(e, 30);
        Assert.True(AngleBetween(midYaw, o.Transform.LocalEulerAngles.Y) < 0.01f, $"yaw {o.Transform.LocalEulerAngles.Y}");
        Run(e, 30);
        var end = Rotations.FromEulerDegrees(0, targetYaw, 0);
        // A quaternion and its negation are the same rotation, so the sign of the dot product is
        // dropped; a value near 1 means equal orientation.
        Assert.True(MathF.Abs(Quaternion.Dot(end, o.Transform.LocalRotation)) > 0.99999f);
        Assert.Equal(0, e.Tweens.RunningCount);
    }

    [Fact]
    public void DelayWaitsAndTheStartValueIsReadWhenTheDelayEnds()
    {
        using var e = new GameEngine();
        var o = new SceneObject("sign");
        var tween = e.Tweens.MoveLocal(o, new Vector3(10, 0, 0), 1f).SetDelay(0.5f);

        Run(e, 20);
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        // Moves the object at frame 20, inside the 30 frame delay. At frame 60 the tween is half
        // done: from 4 to 10 that is 7, whereas a start value read at creation would give 5.
        o.Transform.LocalPosition = new Vector3(4, 0, 0);
        Run(e, 40);
        Near(new Vector3(7, 0, 0), o.Transform.LocalPosition);
        // Delay and duration add up to 90 frames, so frame 89 must still be running and frame 90
        // must not.
        Run(e, 29);
        Assert.True(tween.IsRunning);
        Run(e, 1);
        Assert.False(tween.IsRunning);
        Assert.Equal(new Vector3(10, 0, 0), o.Transform.LocalPosition);
        // A delay can't be set on a tween that has ended.
        Assert.Throws<InvalidOperationException>(() => tween.SetDelay(1f));
    }

    [Fact]
    public void UnscaledTweensAndTheirDelaysIgnoreTheTimeScale()
    {
        using var e = new GameEngine();
        // At this scale 120 frames are 2 real seconds but only 0.002 scaled ones. The slow tween
        // therefore stands near 0.002, while the unscaled ones finish at frame 60 and, with the
        // 0.5 second delay, at frame 90.
        e.Time.TimeScale = 0.001f;
        float scaled = 0, unscaled = 0, delayed = 0;
        long unscaledDone = 0, delayedDone = 0;
        var slow = e.Tweens.Value(0f, 1f, 1f, v => scaled = v);
        e.Tweens.Value(0f, 1f, 1f, v => unscaled = v).SetUnscaled().OnComplete(() => unscaledDone = e.Time.FrameCount);
        e.Tweens.Value(0f, 1f, 1f, v => delayed = v).SetUnscaled().SetDelay(0.5f).OnComplete(() => delayedDone = e.Time.FrameCount);

        Run(e, 120);

        Assert.Equal(60, unscaledDone);
        Assert.Equal(90, delayedDone);
        Assert.Equal(1f, unscaled);
        Assert.Equal(1f, delayed);
        Assert.True(slow.IsRunning);
        Assert.InRange(scaled, 0.0019f, 0.0021f);
    }

    /// <summary>
    /// The call fires in the first frame whose elapsed time reaches the delay: 0.02 s is more than
    /// one frame (0.0167) and less than two (0.0333), so it is frame 2. Zero still waits for the
    /// first step and does not fire at once.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.01f, 1)]
    [InlineData(0.02f, 2)]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    public void DelayedCallFiresOnceInTheFrameItsTimeIsUp(float seconds, int frame)
    {
        using var e = new GameEngine();
        var calls = new List<long>();
        // Both callbacks write to one list, with -1 marking completion, so a single comparison
        // checks the frame, the order and that each ran once.
        e.Tweens.DelayedCall(seconds, () => calls.Add(e.Time.FrameCount)).OnComplete(() => calls.Add(-1));

        Run(e, 90);

        Assert.Equal([frame, -1], calls);
    }

    /// <summary>
    /// Runs an action from inside the engine's frame step, and clears it afterwards so that later
    /// frames do not repeat it.
    /// </summary>
    sealed class OneShot : Behaviour
    {
        public Action? Act;

        protected internal override void OnFrame()
        {
            Act?.Invoke();
            Act = null;
        }
    }

    [Theory]
    [InlineData("frame step")]
    [InlineData("completion callback")]
    public void ATweenMadeDuringAFrameTakesItsFirstStepInTheNext(string madeIn)
    {
        using var e = new GameEngine();
        // NaN stays until the setter first runs, so it tells "not stepped yet" apart from a step
        // that wrote 0.
        float value = float.NaN;
        Tween? made = null;
        long madeInFrame = 0;
        void Make()
        {
            made = e.Tweens.Value(0f, 10f, 1f, v => value = v);
            madeInFrame = e.Time.FrameCount;
        }
        // The completion case creates the tween while the runner is itself stepping, at frame 30,
        // where a new entry could easily be advanced in the same pass.
        if (madeIn == "frame step") new SceneObject("o").AddBehaviour<OneShot>().Act = Make;
        else e.Tweens.DelayedCall(0.5f, () => { }).OnComplete(Make);

        while (made == null) e.Step(Frame);
        Assert.True(float.IsNaN(value));
        // The first step comes one frame after creation and already covers a full frame, 10/60.
        // The end is therefore exactly 60 frames after the frame of creation.
        Run(e, 1);
        Assert.Equal(10f / 60f, value, 4);
        Run(e, 58);
        Assert.True(made.IsRunning);
        Run(e, 1);
        Assert.False(made.IsRunning);
        Assert.Equal(10f, value);
        Assert.Equal(madeInFrame + 60, e.Time.FrameCount);
    }

    /// <summary>
    /// The count is the number of repeats after the first play, and None ignores it. Restart with 2
    /// plays three times, 180 frames. A PingPong cycle is there and back, 120 frames, so it ends on
    /// the start value; with count 1 it takes 240, and frame 165 is three quarters through the
    /// third leg, giving 7.5.
    /// </summary>
    [Theory]
    [InlineData(LoopMode.None, 5, 60, 10f, 45, 7.5f)]
    [InlineData(LoopMode.Restart, 0, 60, 10f, 15, 2.5f)]
    [InlineData(LoopMode.Restart, 2, 180, 10f, 105, 7.5f)]
    [InlineData(LoopMode.PingPong, 0, 120, 0f, 105, 2.5f)]
    [InlineData(LoopMode.PingPong, 1, 240, 0f, 165, 7.5f)]
    public void LoopsPlayTheirCyclesThenCompleteOnce(LoopMode mode, int count, int endFrame, float final, int probeFrame, float probe)
    {
        using var e = new GameEngine();
        float value = float.NaN;
        var completedIn = new List<long>();
        e.Tweens.Value(0f, 10f, 1f, v => value = v).SetLoop(mode, count).OnComplete(() => completedIn.Add(e.Time.FrameCount));

        Run(e, probeFrame);
        Assert.Equal(probe, value, 3);
        // Goes 60 frames beyond the expected end, so that a repeated completion would show up as a
        // second entry.
        Run(e, endFrame + 60 - probeFrame);

        Assert.Equal([endFrame], completedIn);
        Assert.Equal(final, value);
    }

    [Theory]
    [InlineData(LoopMode.Restart, 2.5f)]
    [InlineData(LoopMode.PingPong, 7.5f)]
    public void AnEndlessLoopRunsUntilCancelled(LoopMode mode, float valueAfterElevenAndAQuarterSeconds)
    {
        using var e = new GameEngine();
        float value = 0;
        bool completed = false;
        var tween = e.Tweens.Value(0f, 10f, 1f, v => value = v).SetLoop(mode).OnComplete(() => completed = true);

        // 675 frames are 11.25 seconds, that is 11 full legs and a quarter. Restart is a quarter
        // up, 2.5; PingPong is on a backward leg, 10 - 2.5 = 7.5. SetLoop without a count never
        // ends by itself.
        Run(e, 675);
        Assert.True(tween.IsRunning);
        Assert.Equal(valueAfterElevenAndAQuarterSeconds, value, 2);

        Assert.True(e.Tweens.Cancel(tween.Id));
        Run(e, 60);
        Assert.False(completed);
        Assert.Equal(0, e.Tweens.RunningCount);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void PunchScaleSwingsAroundTheStartAndEndsExactlyOnIt(float elasticity)
    {
        using var e = new GameEngine();
        var o = new SceneObject("button");
        var start = new Vector3(2, 2, 2);
        o.Transform.LocalScale = start;
        bool completed = false;
        e.Tweens.PunchScale(o, new Vector3(1, 0.5f, 0), 0.5f, vibrato: 6, elasticity).OnComplete(() => completed = true);

        float min = float.MaxValue, max = float.MinValue;
        // Samples the 29 frames before the end; frame 30, checked below, must restore the start
        // exactly.
        for (int f = 0; f < 29; f++)
        {
            e.Step(Frame);
            var s = o.Transform.LocalScale;
            Assert.Equal(2f, s.Z);
            // The punch is (1, 0.5, 0), so Y must swing half as far from 2 as X does, and Z must
            // not move.
            Assert.Equal(2f + (s.X - 2f) / 2f, s.Y, 4);
            min = MathF.Min(min, s.X);
            max = MathF.Max(max, s.X);
        }
        Assert.InRange(max, 2.5f, 3f);
        // Elasticity sets how far the scale swings below its start. At 0 no sample may fall under
        // 2; otherwise the dip must be at least a tenth of the elasticity, so X has to reach 1.95
        // or lower for 0.5.
        if (elasticity == 0f) Assert.Equal(2f, min);
        else Assert.InRange(min, 3f - max * elasticity, 2f - 0.1f * elasticity);

        e.Step(Frame);
        Assert.True(completed);
        Assert.Equal(start, o.Transform.LocalScale);
    }

    [Fact]
    public void CancelStopsWhereItIsWithoutCallbackAndUnknownOrEndedIdsAreIgnored()
    {
        using var e = new GameEngine();
        float value = 0, other = 0;
        bool completed = false;
        var tween = e.Tweens.Value(0f, 10f, 1f, v => value = v).OnComplete(() => completed = true);
        var done = e.Tweens.Value(0f, 1f, 0.25f, v => other = v);

        Run(e, 30);
        Assert.False(done.IsRunning);
        // Cancelled at half time, so the value must stay at 5 and not jump to the target, even
        // after 60 more frames.
        Assert.True(e.Tweens.Cancel(tween.Id));
        Run(e, 60);

        Assert.Equal(5f, value, 3);
        Assert.False(completed);
        Assert.False(e.Tweens.IsRunning(tween.Id));
        Assert.Equal(0, e.Tweens.RunningCount);
        // Cancel returns false, without throwing, for an id already cancelled, one that completed,
        // zero, and one never handed out.
        Assert.False(e.Tweens.Cancel(tween.Id));
        Assert.False(e.Tweens.Cancel(done.Id));
        Assert.False(e.Tweens.Cancel(0));
        Assert.False(e.Tweens.Cancel(int.MaxValue));
        Assert.Equal(1f, other);
    }

    [Fact]
    public void CancelAllStopsOnlyTheTweensOfThatObject()
    {
        using var e = new GameEngine();
        var panel = new SceneObject("panel");
        var other = new SceneObject("other");
        var a = e.Tweens.MoveLocal(panel, Vector3.One, 1f);
        var b = e.Tweens.Scale(panel, Vector3.Zero, 1f);
        // A delayed call has no object of its own; TieTo makes it count as the panel's, which is
        // why CancelAll reports 3.
        var tied = e.Tweens.DelayedCall(1f, () => { }).TieTo(panel);
        var c = e.Tweens.MoveLocal(other, Vector3.One, 1f);

        Run(e, 10);

        Assert.Equal(3, e.Tweens.CancelAll(panel));
        Assert.False(a.IsRunning || b.IsRunning || tied.IsRunning);
        Assert.True(c.IsRunning);
        Assert.Equal(1, e.Tweens.RunningCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyingAnObjectDropsTheTweensOfItAndItsChildren(bool duringFrame)
    {
        using var e = new GameEngine();
        var car = new SceneObject("car");
        var wheel = new SceneObject("wheel", car);
        var cone = new SceneObject("cone");
        int completions = 0;
        var onCar = e.Tweens.Scale(car, Vector3.Zero, 1f).OnComplete(() => completions++);
        // Still waiting in its 0.5 second delay when the car is destroyed, so tweens that have not
        // begun must be dropped as well.
        var onWheel = e.Tweens.Rotate(wheel, new Vector3(0, 90, 0), 1f).SetDelay(0.5f).OnComplete(() => completions++);
        var tied = e.Tweens.Value(0f, 1f, 1f, _ => { }).TieTo(wheel).OnComplete(() => completions++);
        var onCone = e.Tweens.MoveLocal(cone, Vector3.One, 1f);

        Run(e, 10);
        if (duringFrame)
        {
            // Makes the runner call Destroy from one of its own callbacks, so tweens are removed
            // while it is in the middle of a step.
            e.Tweens.DelayedCall(0f, car.Destroy);
            e.Step(Frame);
        }
        else
        {
            car.Destroy();
        }

        Assert.False(onCar.IsRunning || onWheel.IsRunning || tied.IsRunning);
        Assert.True(onCone.IsRunning);
        // Takes the run past frame 60, when the dropped tweens would have completed, and lets the
        // cone's tween finish to show it was untouched.
        Run(e, 60);
        Assert.Equal(0, completions);
        Assert.Equal(Vector3.One, cone.Transform.LocalPosition);
        Assert.Equal(0, e.Tweens.RunningCount);
        Assert.Equal(0, e.ExceptionCount);
    }

    [Fact]
    public void ASceneSwitchDropsTweensOfTheOldSceneButNotOfKeptObjects()
    {
        using var e = new GameEngine();
        // Made before any scene is loaded, so it does not belong to "yard" and outlives the
        // switch, together with its tween.
        var hud = new SceneObject("hud");
        e.Scenes.Register("yard", _ => { });
        e.Scenes.Register("road", _ => { });
        e.Scenes.Load("yard");
        e.Step(Frame);
        var barrier = new SceneObject("barrier");
        Assert.Equal("yard", barrier.Scene.Name);
        var onBarrier = e.Tweens.MoveLocal(barrier, Vector3.One, 1f);
        var onHud = e.Tweens.MoveLocal(hud, Vector3.One, 1f);

        // The switch is asked for here and has taken effect by the end of the following step.
        e.Scenes.Load("road");
        e.Step(Frame);

        Assert.False(onBarrier.IsRunning);
        Assert.True(onHud.IsRunning);
        Assert.Equal(1, e.Tweens.RunningCount);
    }

    [Fact]
    public void TweensOfAnInactiveObjectKeepRunning()
    {
        using var e = new GameEngine();
        var panel = SceneObject.CreateUi("panel");
        panel.SetActive(false);
        // The target's Z of 99 has no place in a 2D anchored position; only X and Y may arrive.
        e.Tweens.MoveAnchored(panel, new Vector3(0, -200, 99), 0.25f);

        Run(e, 15);

        Assert.Equal(new Vector2(0, -200), panel.Rect!.AnchoredPosition);
    }

    [Fact]
    public void ThrowingCallbacksAreLoggedAndTheOtherTweensCarryOn()
    {
        using var e = new GameEngine();
        float value = 0;
        bool completed = false;
        // One tween for each kind of callback that can throw: setter, delayed call, completion and
        // update. The last tween is healthy and must still reach its end at frame 30.
        e.Tweens.Value(0f, 1f, 0.1f, _ => throw new InvalidOperationException("bad setter"));
        e.Tweens.DelayedCall(0.1f, () => throw new InvalidOperationException("bad call"));
        e.Tweens.DelayedCall(0f, () => { }).OnComplete(() => throw new InvalidOperationException("bad completion"));
        var thrower = e.Tweens.Value(0f, 1f, 0.1f, _ => { }).OnUpdate(_ => throw new InvalidOperationException("bad update"));
        e.Tweens.Value(0f, 2f, 0.5f, v => value = v).OnComplete(() => completed = true);

        Run(e, 30);

        Assert.True(completed);
        Assert.Equal(2f, value);
        Assert.False(thrower.IsRunning);
        Assert.Equal(0, e.Tweens.RunningCount);
        // A lower bound, as it leaves open whether a throwing callback is reported once or in
        // several frames.
        Assert.True(e.ExceptionCount >= 4);
        foreach (var text in new[] { "bad setter", "bad call", "bad completion", "bad update" })
            Assert.True(e.Log.Contains(text), text);
        Assert.Contains(e.Log.Lines, l => l.StartsWith(GameLog.ErrorPrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void IdsAreUniqueIncreasingAndNeverZero()
    {
        using var e = new GameEngine();
        var o = new SceneObject("o");
        // Zero seconds ends this tween in the next frame. The later ids must still be greater, so
        // an ended tween's id is not handed out again.
        int a = e.Tweens.Scale(o, Vector3.One, 0f).Id;
        Run(e, 1);
        int b = e.Tweens.DelayedCall(1f, () => { }).Id;
        int c = e.Tweens.Value(0f, 1f, 1f, _ => { }).Id;

        Assert.True(a > 0 && a < b && b < c);
        Assert.True(e.Tweens.IsRunning(b) && e.Tweens.IsRunning(c));
        Assert.False(e.Tweens.IsRunning(a));
    }

    [Theory]
    [InlineData("negative seconds")]
    [InlineData("NaN seconds")]
    [InlineData("endless seconds")]
    [InlineData("negative delay")]
    [InlineData("no object")]
    [InlineData("no callback")]
    [InlineData("anchored move of a 3D object")]
    [InlineData("loop count below -1")]
    [InlineData("no swings")]
    public void BadArgumentsAreRefused(string what)
    {
        using var e = new GameEngine();
        var o = new SceneObject("o");
        var t = e.Tweens;
        // Each case is wrapped in an action, so the bad call runs only inside the assertion. In
        // the delay and loop cases the tween itself is valid and the chained setter must refuse.
        // The default arm is "no swings".
        Action make = what switch
        {
            "negative seconds" => () => t.Move(o, Vector3.One, -1f),
            "NaN seconds" => () => t.Value(0f, 1f, float.NaN, _ => { }),
            "endless seconds" => () => t.DelayedCall(float.PositiveInfinity, () => { }),
            "negative delay" => () => t.Scale(o, Vector3.One, 1f).SetDelay(-0.1f),
            "no object" => () => t.Rotate(null!, Vector3.One, 1f),
            "no callback" => () => t.Value(Vector3.Zero, Vector3.One, 1f, null!),
            "anchored move of a 3D object" => () => t.MoveAnchored(o, Vector2.One, 1f),
            "loop count below -1" => () => t.Scale(o, Vector3.One, 1f).SetLoop(LoopMode.Restart, -2),
            _ => () => t.PunchScale(o, Vector3.One, 1f, vibrato: 0),
        };

        // ThrowsAny also accepts derived types, such as the null and out-of-range argument
        // exceptions.
        Assert.ThrowsAny<ArgumentException>(make);
    }

    [Fact]
    public void TyingATransformTweenToAnotherObjectIsRefused()
    {
        using var e = new GameEngine();
        var o = new SceneObject("o");
        var tween = e.Tweens.Scale(o, Vector3.One, 1f);

        // Tying to the object it already animates is allowed and returns the same tween, so calls
        // can be chained.
        Assert.Same(tween, tween.TieTo(o));
        Assert.Throws<InvalidOperationException>(() => tween.TieTo(new SceneObject("other")));
    }

    [Fact]
    public void TwoHundredRunningTweensStepWithoutAllocating()
    {
        using var e = new GameEngine();
        float sink = 0;
        Vector3 vsink = default;
        // Delegates are created once, before measuring, and shared by the tweens.
        Action<float> setFloat = v => sink = v;
        Action<Vector3> setVector = v => vsink = v;
        var parent = new SceneObject("parent");
        for (int i = 0; i < 25; i++)
        {
            // Every second object gets a parent, so Move runs for both child and root objects.
            var o = new SceneObject("o" + i, i % 2 == 0 ? parent : null);
            var ui = SceneObject.CreateUi("ui" + i);
            e.Tweens.Move(o, new Vector3(i, 1, 2), 0.7f).SetLoop(LoopMode.PingPong).SetEase(Ease.InOutSine);
            e.Tweens.Rotate(o, new Vector3(0, 270, 10), 0.9f).SetLoop(LoopMode.Restart).SetEase(Ease.OutBack);
            e.Tweens.Scale(o, new Vector3(2, 2, 2), 1.1f).SetLoop(LoopMode.PingPong).SetEase(Ease.OutBounce).OnUpdate(setFloat);
            e.Tweens.PunchScale(ui, Vector3.One, 0.6f).SetLoop(LoopMode.Restart).SetUnscaled();
            e.Tweens.MoveAnchored(ui, new Vector2(i, -i), 0.8f).SetLoop(LoopMode.PingPong).SetEase(Ease.InOutElastic);
            e.Tweens.Value(0f, 1f, 1.3f, setFloat).SetLoop(LoopMode.Restart).SetEase(Ease.InOutExpo).SetDelay(0.2f);
            e.Tweens.Value(Vector3.Zero, Vector3.One, 0.5f, setVector).SetLoop(LoopMode.PingPong);
            e.Tweens.MoveLocal(o, new Vector3(0, i, 0), 1.7f).SetLoop(LoopMode.Restart).SetEase(Ease.InOutBack);
        }
        Assert.Equal(200, e.Tweens.RunningCount);
        // Two seconds of warm-up: longer than the longest leg (1.7 s) and the 0.2 s delay, so each
        // tween has started and passed a loop end before allocations are counted.
        for (int i = 0; i < 120; i++)
        {
            e.Time.Advance(Frame);
            e.Tweens.Step();
        }

        // Advances the clock and the tween runner directly instead of through e.Step, which keeps
        // the other work of a frame out of the measurement.
        long allocated = AllocationProbe.Steady(() =>
        {
            e.Time.Advance(Frame);
            e.Tweens.Step();
        }, 100);

        Assert.Equal(0, allocated);
        // All loops are endless, so the full 25 x 8 = 200 tweens must still be running; a drop
        // would mean less work was measured.
        Assert.Equal(200, e.Tweens.RunningCount);
        Assert.True(sink >= 0 && vsink.X >= 0);
    }
}
