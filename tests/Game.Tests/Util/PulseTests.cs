/*
 * Runs the pulsing behaviours and the billboard in a real engine and reads the transform after
 * chosen times. Each test creates its engine before its scene objects, which are built without
 * being handed one. The expected sizes are fractions of the size an object had when its pulse
 * began.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.util;

namespace DrivingSchool.Game.Tests.Util;

public sealed class PulseTests
{
    /// <summary>
    /// Needs an engine to exist already. The starting size is 2 rather than 1, so a pulse that set
    /// its factor as an absolute scale (0.9 instead of 1.8) would be noticed.
    /// </summary>
    static T Pulse<T>(out SceneObject o) where T : Behaviour, new()
    {
        o = new SceneObject("label");
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        return o.AddBehaviour<T>();
    }

    [Theory]
    [InlineData(typeof(bubbleEffect), 0.6, 0.9f)]
    [InlineData(typeof(BubbleFast), 0.2, 0.92f)]
    [InlineData(typeof(bubbleEffectBig), 1.0, 1.5f)]
    public void One_cycle_returns_to_the_starting_size_even_while_paused(Type kind, double firstPhase, float factor)
    {
        using var e = new GameEngine();
        var o = new SceneObject("label");
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        o.SetActive(false);
        o.AddBehaviour(kind);
        o.SetActive(true);
        // At this scale a 0.6 s phase is 0.0006 s of game time, so reaching the full factor proves
        // the pulse runs on unscaled time.
        e.Time.TimeScale = 0.001f;

        e.Run(firstPhase);
        Assert.Equal(2 * factor, o.Transform.LocalScale.X, 3);
        // The big pulse is uneven, 1.0 s out and 0.6 s back; the other two take equally long both
        // ways.
        double secondPhase = kind == typeof(bubbleEffectBig) ? 0.6 : firstPhase;
        e.Run(secondPhase);
        Assert.Equal(2f, o.Transform.LocalScale.X, 3);
        // After five more cycles the size is held to a range, such as 1.8 to 2 for factor 0.9,
        // with 0.01 to spare, so repeated cycles may not add up.
        e.Run((firstPhase + secondPhase) * 5);
        Assert.InRange(o.Transform.LocalScale.X, 2 * MathF.Min(1, factor) - 0.01f, 2 * MathF.Max(1, factor) + 0.01f);
    }

    [Fact]
    public void Disabling_the_slow_pulse_leaves_it_running()
    {
        using var e = new GameEngine();
        var pulse = Pulse<bubbleEffect>(out var o);
        Assert.Same(pulse, bubbleEffect.instance);
        e.Run(0.3);
        pulse.Enabled = false;
        var before = o.Transform.LocalScale;
        // 0.3 s and 0.5 s both fall in the first 0.6 s phase, so the size cannot have turned round
        // and come back to the same value.
        e.Run(0.2);
        Assert.NotEqual(before, o.Transform.LocalScale);
        Assert.True(e.Tweens.IsRunning(pulse.id));
    }

    [Fact]
    public void The_fast_pulse_stops_where_it_stands_and_restarts_from_there()
    {
        using var e = new GameEngine();
        var pulse = Pulse<BubbleFast>(out var o);
        e.Run(0.1);
        pulse.Enabled = false;
        var stopped = o.Transform.LocalScale;
        Assert.True(stopped.X < 2f && stopped.X > 2 * 0.92f);
        e.Run(1);
        Assert.Equal(stopped, o.Transform.LocalScale);

        pulse.Enabled = true;
        e.Run(0.2);
        // The size at which it stopped becomes the new base: the target is 0.92 of that, not 1.84.
        Assert.Equal(stopped.X * 0.92f, o.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_billboard_faces_its_camera()
    {
        using var e = new GameEngine();
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(10, 0, 0);
        var moon = new SceneObject("moon").AddBehaviour<BillboardMoon>();
        moon.cam = cam;
        e.Step(1 / 60.0);
        Assert.Equal(1f, moon.Transform.Forward.X, 4);
    }
}
