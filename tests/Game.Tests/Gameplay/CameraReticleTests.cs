/*
 * Checks that the reticle marker goes to a point above the ground under the pointer and stays put
 * when what lies there is not ground. Scene builds an engine with a camera, a single floor box and
 * the marker, and the tests vary only the box's name and the camera's height. The caller owns the
 * returned engine and must dispose it.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;

namespace DrivingSchool.Game.Tests.Gameplay;

public sealed class CameraReticleTests
{
    const double Frame = 1.0 / 60.0;

    /// <summary>A main camera <paramref name="height"/> units up looking straight down, the pointer in the middle of the window.</summary>
    static (GameEngine Engine, ReticleMovement Marker) Scene(string floorName, float height = 40f)
    {
        var input = new ScriptedInput();
        var engine = new GameEngine(new EngineOptions { Input = input, ScreenSize = (1280, 720) });
        input.MovePointer(new Vector2(640f, 360f));
        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = new Vector3(12f, height, -7f);
        // Looking straight down with the pointer in mid-window, the camera sees the floor point
        // right below itself, (12, 0, -7).
        camera.Transform.Rotation = Rotations.FromEulerDegrees(-90f, 0f, 0f);
        camera.AddBehaviour<CameraView>();
        var floor = new SceneObject(floorName);
        // The box is 1 high, so this centre puts its top at height 0.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddBehaviour<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var marker = new SceneObject("Reticle").AddBehaviour<ReticleMovement>();
        // A start far from the pointer's ground point makes both moving and staying visible.
        marker.Transform.Position = new Vector3(1f, 2f, 3f);
        return (engine, marker);
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(3000f)] // beyond the camera's far plane
    public void The_marker_hovers_over_the_ground_under_the_pointer(float cameraHeight)
    {
        var (engine, marker) = Scene("ground", cameraHeight);
        using var _ = engine;

        engine.Step(Frame);
        engine.Step(Frame);

        var at = marker.Transform.Position;
        // The expected height of 5 is the marker's hover distance over the floor's top at 0,
        // whatever the camera's height.
        Assert.True(Vector3.Distance(new Vector3(12f, 5f, -7f), at) < 1e-2f, $"marker at {at}");
    }

    [Fact]
    public void A_pointer_over_no_ground_leaves_the_marker_where_it_was()
    {
        // The same box lies under the pointer; only its name differs, so a hit alone must not move
        // the marker.
        var (engine, marker) = Scene("roof");
        using var _ = engine;

        engine.Step(Frame);
        engine.Step(Frame);

        Assert.Equal(new Vector3(1f, 2f, 3f), marker.Transform.Position);
        Assert.Equal(0, engine.ExceptionCount);
    }
}
