/*
 * Checks the camera that follows a vehicle and the shake that a pedal press gives it, by stepping
 * an engine in frames of fixed length and reading back transforms and shakes. The follow tests
 * build a bare engine and set the starting poses themselves, so the expected angles and heights
 * can be worked out by hand. The shake test goes through TestGame, since it also needs a scene
 * that can be reloaded, stored preferences and pointer events. The helpers at the end turn
 * positions into a heading over the ground.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;
using DrivingSchool.Game.state;
using DrivingSchool.Game.Tests.Support;
using DrivingSchool.Platform.CameraShake;

namespace DrivingSchool.Game.Tests.Gameplay;

public sealed class CameraTests
{
    const double Frame = 1.0 / 60.0;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_follow_camera_without_a_live_target_stays_put(bool targetDestroyed)
    {
        using var engine = new GameEngine();
        var camera = new SceneObject("Main Camera").AddBehaviour<SmoothFollowCamera>();
        var place = new Vector3(3f, 4f, 5f);
        camera.Transform.Position = place;
        if (targetDestroyed)
        {
            var car = new SceneObject("Car");
            car.Transform.Position = new Vector3(40f, 0f, 40f);
            // The camera keeps its reference to the transform after the car is destroyed, so a
            // null check on the field alone does not cover this case. The car stands far off, so
            // that any following within the 60 frames would show.
            camera.target = car.Transform;
            car.Destroy();
        }

        engine.Run(1.0, Frame);

        Assert.Same(camera, SmoothFollowCamera.instance);
        Assert.Equal(place, camera.Transform.Position);

        // The static reference has to go with the camera, or code that reads it later would reach
        // a destroyed object.
        camera.Object.Destroy();
        Assert.Null(SmoothFollowCamera.instance);
    }

    [Fact]
    public void A_follow_camera_turns_the_short_way_through_north()
    {
        using var engine = new GameEngine();
        var target = new SceneObject("Car");
        target.Transform.Rotation = Rotations.FromEulerDegrees(0f, 350f, 0f);
        var camera = new SceneObject("Main Camera").AddBehaviour<SmoothFollowCamera>();
        camera.target = target.Transform;
        // Starting on the target's own yaw leaves nothing to turn in the first step, so the
        // heading of 350 is exact before the target turns by 20 degrees.
        camera.Transform.Rotation = Rotations.FromEulerDegrees(0f, 350f, 0f);
        // Half of the way per frame at 60 frames per second.
        camera.rotationDamping = 30f;
        engine.Step(Frame);
        Assert.Equal(350f, Heading(camera, target), 0.01f);

        target.Transform.Rotation = Rotations.FromEulerDegrees(0f, 10f, 0f);
        engine.Step(Frame);

        // Half way from 350 to 10 through 0 is 0, directly behind along +Z; the long way would be 180.
        Assert.Equal(0f, Signed(Heading(camera, target)), 0.01f);
        Assert.Equal(6f, Vector3.Distance(Flat(camera.Transform.Position), Flat(target.Transform.Position)), 1e-3f);
        // The distance is 6 on either side of the target, so the sign of Z is what tells the short
        // way (near +6) from the long way (near -6).
        Assert.True(camera.Transform.Position.Z > 5.9f, $"camera at {camera.Transform.Position}");
    }

    [Fact]
    public void A_follow_camera_climbs_to_its_height_with_damping_and_looks_at_the_target()
    {
        using var engine = new GameEngine();
        var target = new SceneObject("Car");
        target.Transform.Position = new Vector3(0f, 10f, 0f);
        var camera = new SceneObject("Main Camera").AddBehaviour<SmoothFollowCamera>();
        camera.target = target.Transform;

        engine.Step(Frame);
        // From 0 towards 10 + 1.5 by 2 x 1/60 of the way.
        Assert.Equal(11.5f * 2f / 60f, camera.Transform.Position.Y, 1e-3f);

        // Each frame leaves 58/60 of the remaining height, so after 600 frames the gap of 11.5 has
        // shrunk far below the tolerance.
        engine.Run(10.0, Frame);
        Assert.Equal(11.5f, camera.Transform.Position.Y, 1e-2f);
        var toTarget = Vector3.Normalize(target.Transform.Position - camera.Transform.Position);
        Assert.True(Vector3.Dot(toTarget, camera.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void The_pedal_shakes_the_camera_once_per_attempt()
    {
        using var game = new TestGame();
        game.Engine.Scenes.Register("Shake Fixture", _ =>
        {
            var rig = new SceneObject("Camera Rig");
            new SceneObject("Main Camera", rig).AddBehaviour<CameraShaker>();
            new SceneObject("Gas Pedal").AddBehaviour<CameraShakerOnGas>();
        });
        game.Open("Shake Fixture");
        game.Frames(1);
        var pedal = game.Find("Gas Pedal").GetBehaviour<CameraShakerOnGas>()!;
        var shaker = CameraShaker.Instance!;
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, game.Prefs.ReadInt(PrefKeys.Shaker, -1));

        game.Frames(5);
        Assert.Empty(shaker.Shakes);

        pedal.PointerDown(new PointerEvent(Vector2.Zero, pedal.Object, true));
        game.Frames(1);
        var shake = Assert.Single(shaker.Shakes);
        Assert.Equal((0.5f, 30f, 0.5f, 2f), (shake.Magnitude, shake.Roughness, shake.FadeInTime, shake.FadeOutTime));
        Assert.Equal(1, game.Prefs.ReadInt(PrefKeys.Shaker));

        // Held on, let go and pressed again: no second shake, even after the first has ended.
        game.Frames(30);
        pedal.PointerUp(new PointerEvent(Vector2.Zero, pedal.Object, true));
        game.Frames(1);
        pedal.PointerDown(new PointerEvent(Vector2.Zero, pedal.Object, true));
        // Three seconds outlast the shake's 0.5 s fade in and 2 s fade out, so the list has
        // emptied by then.
        game.Seconds(3);
        Assert.Empty(shaker.Shakes);

        // A new attempt: the scene loaded again shakes once more.
        Assert.True(game.Engine.Scenes.ReloadActive());
        game.Frames(2);
        // Reloading builds the scene's objects anew, so the pedal and the shaker are looked up
        // again; the earlier references belong to the old scene.
        var again = game.Find("Gas Pedal").GetBehaviour<CameraShakerOnGas>()!;
        Assert.Equal(0, game.Prefs.ReadInt(PrefKeys.Shaker, -1));
        again.pressing = true;
        game.Frames(1);
        Assert.Single(CameraShaker.Instance!.Shakes);
        Assert.Equal(0, game.Engine.ExceptionCount);
    }

    /// <summary>
    /// Measures where the camera stands around the target, from the direction between the two, and
    /// not the camera's own rotation.
    /// </summary>
    static float Heading(SmoothFollowCamera camera, SceneObject target) =>
        Rotations.YawOf(Flat(target.Transform.Position - camera.Transform.Position));

    /// <summary>
    /// Brings headings just below 360 next to 0, so that 359.995 becomes -0.005 and passes a
    /// tolerance around 0.
    /// </summary>
    static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
