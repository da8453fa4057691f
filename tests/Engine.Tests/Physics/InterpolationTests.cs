using DrivingSchool.Testing;
using System.Numerics;
using Xunit;
using static DrivingSchool.Engine.Tests.Physics.PhysicsFixtures;

namespace DrivingSchool.Engine.Tests.Physics;

public sealed class InterpolationTests
{
    const double Frame = 1.0 / 60.0;

    /// <summary>A crate gliding along +X at 20 m/s and turning at 3 rad/s about the up axis, without gravity.</summary>
    static RigidBody Glider(bool interpolate = true)
    {
        var crate = Crate("glider", Vector3.Zero, gravity: false);
        crate.Interpolate = interpolate;
        crate.AngularDamping = 0f;
        crate.Velocity = new Vector3(20, 0, 0);
        crate.AngularVelocity = Axes.Up * 3f;
        return crate;
    }

    /// <summary>Smallest and largest move between drawn poses over a second of 60 Hz frames: metres, and radians of turn.</summary>
    static (float MinMove, float MaxMove, float MinTurn, float MaxTurn) DrawnSpacing(bool interpolate)
    {
        using var e = new GameEngine();
        var glider = Glider(interpolate);
        e.Run(0.2, Frame);
        var t = glider.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        float minMove = float.MaxValue, maxMove = 0f, minTurn = float.MaxValue, maxTurn = 0f;
        for (int i = 0; i < 60; i++)
        {
            e.Step(Frame);
            float move = Vector3.Distance(position, t.Position);
            float dot = Math.Min(1f, MathF.Abs(Quaternion.Dot(rotation, t.Rotation)));
            float turn = 2f * MathF.Acos(dot);
            minMove = Math.Min(minMove, move);
            maxMove = Math.Max(maxMove, move);
            minTurn = Math.Min(minTurn, turn);
            maxTurn = Math.Max(maxTurn, turn);
            position = t.Position;
            rotation = t.Rotation;
        }
        return (minMove, maxMove, minTurn, maxTurn);
    }

    [Fact]
    public void A_body_at_constant_speed_is_drawn_evenly_spaced()
    {
        var smooth = DrawnSpacing(interpolate: true);
        var stepped = DrawnSpacing(interpolate: false);

        // 20 m/s over 1/60 s is 1/3 m a frame; 3 rad/s is 0.05 rad a frame.
        Assert.InRange(smooth.MinMove, 0.33f, 0.337f);
        Assert.InRange(smooth.MaxMove, 0.33f, 0.337f);
        Assert.InRange(smooth.MinTurn, 0.049f, 0.051f);
        Assert.InRange(smooth.MaxTurn, 0.049f, 0.051f);
        // Stepped: a frame without a physics step does not move, one with a step moves 0.4 m.
        Assert.True(stepped.MaxMove - stepped.MinMove > 0.35f, $"stepped moves {stepped.MinMove}..{stepped.MaxMove}");
        Assert.True((smooth.MaxMove - smooth.MinMove) * 50f < stepped.MaxMove - stepped.MinMove);
    }

    [Fact]
    public void The_drawn_pose_is_the_true_pose_one_step_back()
    {
        using var e = new GameEngine();
        var glider = Glider();
        glider.AngularVelocity = Vector3.Zero;
        e.Run(0.2, Step);
        e.Step(0.01);

        // True centre is at 20 m/s × 0.2 s; the drawn one half a step (0.2 m) behind.
        Assert.Equal(4f, glider.WorldCenterOfMass.X, 0.01f);
        Assert.Equal(3.8f, glider.Transform.Position.X, 0.01f);
        Assert.Equal(1, e.Physics.DrawnPoseCount);
    }

    public static TheoryData<string, bool> TeleportCases => new()
    {
        // when the code moves the object, and whether it then runs in a frame holding a physics step
        { "between frames", false },
        { "between frames", true },
        { "during a frame", false },
        { "during a frame", true },
    };

    [Theory]
    [MemberData(nameof(TeleportCases))]
    public void Setting_the_transform_moves_the_body_there_without_a_blend(string when, bool physicsStepFollows)
    {
        using var e = new GameEngine();
        var glider = Glider();
        glider.AngularVelocity = Vector3.Zero;
        var target = new Vector3(50, 2, -3);
        e.Run(0.2, Step);
        e.Step(0.01);
        Assert.Equal(1, e.Physics.DrawnPoseCount);

        if (when == "between frames")
        {
            glider.Transform.Position = target;
            e.Step(physicsStepFollows ? 0.015 : 0.005);
        }
        else
        {
            var mover = glider.Object.AddBehaviour<Mover>();
            mover.Target = target;
            // The mover starts next frame and moves the glider from its per-frame step.
            e.Step(0.001);
            e.Step(physicsStepFollows ? 0.014 : 0.004);
        }

        // With a step: the blend runs from where the glider was put, a quarter step (5 ms at 20 m/s) along.
        float along = physicsStepFollows ? 0.1f : 0f;
        Assert.Equal(target + new Vector3(along, 0, 0), glider.Transform.Position, new Vector3Tolerance(1e-3f));
        if (physicsStepFollows) Assert.Equal(target.X + 0.4f, glider.WorldCenterOfMass.X, 1e-3f);
    }

    sealed class Mover : Behaviour
    {
        public Vector3 Target;
        bool _done;

        protected internal override void OnFrame()
        {
            if (_done) return;
            _done = true;
            Transform.Position = Target;
        }
    }

    public static TheoryData<string> UnblendedCases => new() { "kinematic", "interpolation off" };

    [Theory]
    [MemberData(nameof(UnblendedCases))]
    public void Kinematic_bodies_and_bodies_with_interpolation_off_are_drawn_at_their_true_pose(string which)
    {
        using var e = new GameEngine();
        var glider = Glider(interpolate: which != "interpolation off");
        glider.IsKinematic = which == "kinematic";
        e.Run(0.2, Step);

        for (int i = 0; i < 5; i++)
        {
            e.Step(0.007);
            Assert.Equal(glider.WorldCenterOfMass, glider.Transform.Position);
        }
        Assert.Equal(0, e.Physics.DrawnPoseCount);
    }

    [Fact]
    public void Game_code_and_rays_see_the_true_pose()
    {
        using var e = new GameEngine();
        var glider = Glider();
        glider.AngularVelocity = Vector3.Zero;
        var watcher = glider.Object.AddBehaviour<Watcher>();
        e.Run(0.2, Step);
        e.Step(0.01);

        // Between frames the object is drawn 0.2 m behind; a ray meets the body's true front face.
        Assert.True(e.Physics.Raycast(new Vector3(100, 0, 0), -Axes.Right, 200, out var hit));
        Assert.Equal(glider.WorldCenterOfMass.X + 0.5f, hit.Point.X, 1e-3f);
        Assert.Equal(glider.WorldCenterOfMass.X - 0.2f, glider.Transform.Position.X, 1e-3f);

        for (int i = 0; i < 10; i++) e.Step(Frame);

        Assert.Equal(watcher.Drawn.Position, glider.Transform.Position);
        Assert.Equal(watcher.Drawn.Rotation, glider.Transform.Rotation);
        Assert.True(watcher.Frames > 10);
        Assert.True(watcher.LargestGap < 1e-5f, $"game code saw a pose {watcher.LargestGap} m off the body");
    }

    /// <summary>Compares the transform with the body's own pose in every callback of the frame, and notes where the body will be drawn.</summary>
    sealed class Watcher : Behaviour
    {
        public int Frames;
        public float LargestGap;
        public (Vector3 Position, Quaternion Rotation) Drawn;

        void Look()
        {
            var body = Object.GetBehaviour<RigidBody>()!;
            LargestGap = Math.Max(LargestGap, Vector3.Distance(body.WorldCenterOfMass, Transform.Position));
        }

        protected internal override void OnSceneStart() => Look();

        protected internal override void OnFixedStep() => Look();

        protected internal override void OnFrame()
        {
            Frames++;
            Look();
        }

        protected internal override void OnAfterFrame()
        {
            Look();
            Drawn = Object.GetBehaviour<RigidBody>()!.DrawnPose;
        }
    }

    [Fact]
    public void Drawing_blended_poses_does_not_change_the_simulation()
    {
        // A spinning crate thrown onto the ground, tumbling to rest, with and without interpolation.
        (Vector3 Center, Quaternion Rotation, bool Awake) Throw(bool interpolate)
        {
            using var e = new GameEngine();
            Ground();
            var crate = Crate("crate", new Vector3(0, 2, 0));
            crate.Interpolate = interpolate;
            crate.Transform.Rotation = Rotations.FromEulerDegrees(20, 30, 10);
            crate.Velocity = new Vector3(3, 2, 1);
            crate.AngularVelocity = new Vector3(4, 1, 2);
            e.Run(5, Frame);
            return (crate.WorldCenterOfMass, crate.Transform.Rotation, crate.IsAwake);
        }

        var blended = Throw(interpolate: true);
        var stepped = Throw(interpolate: false);

        Assert.Equal(stepped, blended);
        Assert.False(blended.Awake);
    }

    [Fact]
    public void Frames_that_blend_allocate_nothing()
    {
        using var e = new GameEngine();
        Ground();
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 5; i++)
        {
            var glider = Crate("glider" + i, new Vector3(i * 3, 3, 0), gravity: false);
            glider.Velocity = new Vector3(1, 0, 0);
            bodies.Add(glider);
        }
        e.Run(1, Frame);

        long allocated = AllocationProbe.Steady(() => e.Step(Frame), 100);

        Assert.Equal(5, e.Physics.DrawnPoseCount);
        Assert.True(allocated == 0, $"{allocated} bytes in 100 frames");
    }
}
