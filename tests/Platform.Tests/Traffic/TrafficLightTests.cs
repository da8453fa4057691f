/*
 * Checks the traffic signal controller by building it in code, running a headless engine for a set
 * time and then reading the playing light, the lamp objects and the result of the static Find
 * lookup. The engine has to exist before Signal is called, because scene objects and Find work
 * against whichever engine is current.
 */
using DrivingSchool.Platform.Traffic;

namespace DrivingSchool.Platform.Tests.Traffic;

public sealed class TrafficLightTests
{
    /// <summary>
    /// The order of the adds gives the light indices: green 0, yellow 1, red 2. A lamps object must
    /// already have three children in that same order; with null the lights have no lamps and just
    /// the timing can be tested.
    /// </summary>
    static TrafficLightController Signal(float offset, SceneObject? lamps = null)
    {
        var signal = new SceneObject("Signal").AddBehaviour<TrafficLightController>();
        signal.StartOffset = offset;
        signal.lights.Add(new SignalLight { Type = LightType.Green, Duration = 10f, Lamp = lamps?.GetChild(0) });
        signal.lights.Add(new SignalLight { Type = LightType.Yellow, Duration = 3f, Lamp = lamps?.GetChild(1) });
        signal.lights.Add(new SignalLight { Type = LightType.Red, Duration = 13f, Lamp = lamps?.GetChild(2) });
        return signal;
    }

    // Cycle of 26 s: green 0-10, yellow 10-13, red 13-26. The offset shifts where the cycle starts.
    [Theory]
    [InlineData(0f, 5.0, LightType.Green)]
    [InlineData(0f, 11.0, LightType.Yellow)]
    [InlineData(0f, 20.0, LightType.Red)]
    [InlineData(0f, 27.0, LightType.Green)]
    [InlineData(13f, 0.5, LightType.Red)]
    [InlineData(13f, 13.5, LightType.Green)]
    [InlineData(13f, 23.5, LightType.Yellow)]
    public void LightsCycleGreenYellowRedFromTheirOffset(float offset, double seconds, LightType expected)
    {
        using var engine = new GameEngine();
        var signal = Signal(offset);
        // With offset 13, running 13.5 s reaches 26.5, which wraps past 26 to 0.5 and shows green
        // again; 23.5 s reaches 36.5, wraps to 10.5 and shows yellow.
        engine.Run(seconds);
        Assert.Equal(expected, signal.CurrentType);
        // Yellow counts as a stop just as red does.
        Assert.Equal(expected != LightType.Green, signal.SaysStop);
    }

    [Fact]
    public void OnlyTheLampOfThePlayingLightIsLit()
    {
        using var engine = new GameEngine();
        var lamps = new SceneObject("Lamps");
        for (int i = 0; i < 3; i++)
            _ = new SceneObject($"Lamp {i}", lamps);
        var signal = Signal(0f, lamps);
        // 11 s lies in the yellow window, so index 1 must play and the other two lamps must be
        // inactive.
        engine.Run(11.0);
        Assert.Equal(1, signal.currentLightIndex);
        Assert.False(lamps.GetChild(0).ActiveSelf);
        Assert.True(lamps.GetChild(1).ActiveSelf);
        Assert.False(lamps.GetChild(2).ActiveSelf);
    }

    [Fact]
    public void FindReachesOnlyLiveControllersOfThatApproach()
    {
        using var engine = new GameEngine();
        var north = Signal(0f);
        north.Column = 1;
        north.Row = 2;
        north.Heading = Heading.North;
        var east = Signal(13f);
        east.Column = 1;
        east.Row = 2;
        east.Heading = Heading.East;
        Assert.Same(north, TrafficLightController.Find(1, 2, Heading.North));
        Assert.Same(east, TrafficLightController.Find(1, 2, Heading.East));
        Assert.Null(TrafficLightController.Find(2, 1, Heading.North));
        east.Enabled = false;
        Assert.Null(TrafficLightController.Find(1, 2, Heading.East));
        // Creating a second engine makes it the current one, so the lookup no longer finds north
        // although its own engine is still alive.
        using var other = new GameEngine();
        Assert.Null(TrafficLightController.Find(1, 2, Heading.North));
        // The using variables are disposed in reverse order, other before engine, so the first
        // engine is made current again beforehand.
        engine.MakeCurrent();
    }
}
