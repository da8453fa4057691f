/*
 * Checks the vehicle camera rig: changing views, aiming and damping, smooth motion between physics
 * steps, and keeping clear of ground and obstacles. Most tests use Fixture, which holds an engine,
 * a kinematic car with view anchors and a rig with the camera as its child, and compare the camera
 * with an anchor's place in the world. The last three build their own scene with a vehicle shaped
 * for the case. The rig is not handed its vehicle: the car is registered as the player before the
 * rig is made. Camera positions are read only after the engine has stepped.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Game.Tests.Gameplay;

public sealed class CameraRigTests
{
    // One physics step per frame keeps the blend between physics poses at its end.
    const double Frame = GameClock.DefaultFixedStep;

    /// <summary>
    /// Anchor places in the car's space, where +Z is behind it. They are indexed by the number of
    /// the VehicleView and paired with ViewAnchorNames, so the order must stay Chase, Close,
    /// Cockpit, Top.
    /// </summary>
    static readonly Vector3[] s_anchors =
    [
        new(0f, 3f, 8f),
        new(0f, 1.8f, 4.5f),
        new(-0.4f, 1.1f, -0.3f),
        new(0f, 15f, 1f),
    ];

    /// <summary>
    /// Owns the engine, so a test must dispose it. The car stands away from the origin and turned
    /// by 30°, which exposes a rig that forgets the vehicle's position or rotation.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly GameEngine Engine;
        public readonly ScriptedInput Input = new();
        public readonly VehicleController Vehicle;
        public readonly VehicleCameraRig Rig;
        public readonly SceneObject Camera;

        public Fixture()
        {
            Engine = new GameEngine(new EngineOptions { Input = Input });
            var car = new SceneObject("Player Car");
            car.Transform.Position = new Vector3(10f, 0f, 20f);
            car.Transform.Rotation = Rotations.FromEulerDegrees(0f, 30f, 0f);
            var body = car.AddBehaviour<RigidBody>();
            // A kinematic body stays where a test puts it instead of falling, as there is no
            // ground here.
            body.IsKinematic = true;
            car.AddBehaviour<BoxCollider>().Size = new Vector3(1.8f, 1.3f, 4f);
            Vehicle = car.AddBehaviour<VehicleController>();
            // The names come from the rig, so a renamed anchor is still found; s_anchors needs an
            // entry for each of the ViewCount views.
            for (int i = 0; i < VehicleCameraRig.ViewCount; i++)
                new SceneObject(VehicleCameraRig.ViewAnchorNames[i], car).Transform.LocalPosition = s_anchors[i];
            new SceneObject("Camera Target", car).Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
            Vehicle.RegisterAsPlayer();

            var rigObject = new SceneObject("Camera Rig");
            Rig = rigObject.AddBehaviour<VehicleCameraRig>();
            Camera = new SceneObject("Main Camera", rigObject);
            Camera.AddBehaviour<CameraView>();
        }

        /// <summary>
        /// Worked out from the car's transform at the moment of the call, so it stays right after a
        /// test moves or turns the car.
        /// </summary>
        public Vector3 Anchor(VehicleView view) => Vehicle.Transform.TransformPoint(s_anchors[(int)view]);

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void Next_view_steps_through_the_four_views_and_places_the_camera_at_each()
    {
        using var f = new Fixture();
        var seen = new List<VehicleView>();
        f.Rig.ViewChanged += seen.Add;
        f.Engine.Step(Frame);
        Assert.Equal(VehicleView.Chase, f.Rig.View);
        Near(f.Anchor(VehicleView.Chase), f.Camera.Transform.Position);

        // Ends with Chase again to show that stepping on from the last view wraps round to the
        // first.
        foreach (var view in new[] { VehicleView.Close, VehicleView.Cockpit, VehicleView.Top, VehicleView.Chase })
        {
            f.Rig.NextView();
            // One step must bring the camera to the new anchor, so a change of view cuts and does
            // not glide.
            f.Engine.Step(Frame);
            Assert.Equal(view, f.Rig.View);
            Near(f.Anchor(view), f.Camera.Transform.Position);
        }
        // The list starts with Close: taking up the initial Chase view raises no event, and each
        // NextView raises exactly one.
        Assert.Equal([VehicleView.Close, VehicleView.Cockpit, VehicleView.Top, VehicleView.Chase], seen);

        // The cockpit is fixed to the vehicle and looks where it goes.
        f.Rig.View = VehicleView.Cockpit;
        f.Engine.Step(Frame);
        // A dot product above 0.9999 allows less than 1° between the two directions.
        Assert.True(Vector3.Dot(f.Vehicle.Transform.Forward, f.Camera.Transform.Forward) > 0.9999f);
        Assert.Equal(0, f.Engine.ExceptionCount);
    }

    [Fact]
    public void The_view_key_steps_to_the_next_view()
    {
        using var f = new Fixture();
        f.Engine.Step(Frame);

        f.Input.Press(VehicleKeys.Camera);
        f.Engine.Step(Frame);
        Assert.Equal(VehicleView.Close, f.Rig.View);

        // Beside an on-screen button that answers to the same key, the rig leaves the key alone.
        f.Rig.readViewKeys = false;
        f.Input.Press(VehicleKeys.Camera);
        f.Engine.Step(Frame);
        Assert.Equal(VehicleView.Close, f.Rig.View);
    }

    [Fact]
    public void The_chase_view_aims_ahead_of_and_below_the_camera_target_and_swings_round_with_damping()
    {
        using var f = new Fixture();
        f.Engine.Step(Frame);
        // Aimed half a car ahead and low, so the road in front of the bonnet shows above the car.
        var car = f.Vehicle.Transform;
        // Rebuilds the expected aim point in the car's space from the rig's own settings: the
        // target's height of 0.8 is scaled by chaseAimHeight, and the point moves forward by
        // chaseAimAhead car lengths, here 4 m each.
        var target = car.InverseTransformPoint(f.Vehicle.CameraTarget.Position);
        float length = f.Vehicle.Object.GetBehaviour<BoxCollider>()!.Size.Z;
        var aim = car.TransformPoint(target with { Y = target.Y * f.Rig.chaseAimHeight } + Axes.Forward * (f.Rig.chaseAimAhead * length));
        Assert.True(aim.Y < f.Vehicle.CameraTarget.Position.Y);
        // Keeps the setting itself in bounds: the aim must lie more than 0.4 × 4 = 1.6 m ahead of
        // the target.
        Assert.True(Vector3.Dot(aim - f.Vehicle.CameraTarget.Position, car.Forward) > 0.4f * length);
        var look = aim - f.Camera.Transform.Position;
        Assert.True(Vector3.Dot(Vector3.Normalize(look), f.Camera.Transform.Forward) > 0.9999f);

        f.Vehicle.Transform.Rotation = Rotations.FromEulerDegrees(0f, 120f, 0f);
        f.Engine.Step(Frame);
        float after = Rotations.YawOf(f.Camera.Transform.Forward);
        // The car turned from 30° to 120°, and after one step the camera may have covered only 1°
        // to 30° of those 90°. It must have started to turn, but must not snap round.
        Assert.InRange(after, 31f, 60f);

        // Five seconds let the damping die out, so the camera is back on the anchor within Near's
        // tolerance.
        f.Engine.Run(5.0, Frame);
        Near(f.Anchor(VehicleView.Chase), f.Camera.Transform.Position);
    }

    /// <summary>Moves its object only in physics steps, as the physics world moves a body.</summary>
    sealed class StepMover : Behaviour
    {
        public Vector3 velocity;

        protected override void OnFixedStep() => Transform.Position += velocity * Engine.Time.FixedDeltaTime;
    }

    [Fact]
    public void The_camera_glides_at_the_frame_rate_while_the_vehicle_moves_in_physics_steps()
    {
        using var f = new Fixture();
        // The mover's velocity is in world space, so the car is turned to face along it.
        f.Vehicle.Transform.Rotation = Quaternion.Identity;
        f.Engine.Run(0.5, 1.0 / 60.0);
        var mover = f.Vehicle.Object.AddBehaviour<StepMover>();
        mover.velocity = Axes.Forward * 20f;
        // The camera needs this run to get up to speed; measured from the start, its first steps
        // would be shorter than the steady ones.
        f.Engine.Run(0.5, 1.0 / 60.0);

        var camera = f.Camera.Transform.Position;
        var vehicle = f.Vehicle.Transform.Position;
        float cameraLow = float.MaxValue, cameraHigh = 0f, vehicleLow = float.MaxValue, vehicleHigh = 0f;
        // A jump of 0.4 m at 20 m/s means a physics step of 0.02 s, so these 60 frames hold about
        // 50 steps and some ten frames hold none.
        for (int i = 0; i < 60; i++)
        {
            f.Engine.Step(1.0 / 60.0);
            float cameraStep = Vector3.Distance(camera, f.Camera.Transform.Position);
            float vehicleStep = Vector3.Distance(vehicle, f.Vehicle.Transform.Position);
            (cameraLow, cameraHigh) = (Math.Min(cameraLow, cameraStep), Math.Max(cameraHigh, cameraStep));
            (vehicleLow, vehicleHigh) = (Math.Min(vehicleLow, vehicleStep), Math.Max(vehicleHigh, vehicleStep));
            camera = f.Camera.Transform.Position;
            vehicle = f.Vehicle.Transform.Position;
        }

        // The vehicle jumps 0.4 m in some frames and not at all in others; the camera moves 1/3 m every frame.
        Assert.True(vehicleHigh - vehicleLow > 0.3f, $"vehicle steps {vehicleLow}..{vehicleHigh}");
        // With both the smallest and the largest step within 1 cm of 20/60 m, no frame in between
        // can stutter.
        Assert.InRange(cameraLow, 20f / 60f - 0.01f, 20f / 60f + 0.01f);
        Assert.InRange(cameraHigh, 20f / 60f - 0.01f, 20f / 60f + 0.01f);
    }

    [Fact]
    public void The_cockpit_rides_with_the_body_where_it_is_drawn_between_physics_steps()
    {
        using var f = new Fixture();
        var body = f.Vehicle.Body!;
        // The fixture's body is kinematic; it is made dynamic so that its velocity carries it, and
        // gravity is turned off so that it does not fall.
        body.IsKinematic = false;
        body.UseGravity = false;
        f.Vehicle.Transform.Rotation = Quaternion.Identity;
        f.Engine.Step(1.0 / 60.0);
        f.Rig.View = VehicleView.Cockpit;
        body.Velocity = Axes.Forward * 20f;
        for (int i = 0; i < 30; i++)
        {
            // Only Z is compared, as the body moves along it. A physics step covers about 0.4 m at
            // this speed, so an eye placed on the physics pose would miss the 1 cm tolerance.
            f.Engine.Step(1.0 / 60.0);
            // Between frames the body's transform holds the drawn pose: the eye must sit on it.
            Assert.Equal(f.Anchor(VehicleView.Cockpit).Z, f.Camera.Transform.Position.Z, 0.01f);
        }
    }

    [Fact]
    public void A_disabled_rig_stops_following()
    {
        using var f = new Fixture();
        f.Engine.Step(Frame);
        var parked = f.Camera.Transform.Position;

        f.Rig.Enabled = false;
        f.Vehicle.Transform.Position += new Vector3(30f, 0f, 0f);
        f.Engine.Run(1.0, Frame);
        // Exact equality: a disabled rig may not drift at all, though the car is now 30 m away.
        Assert.Equal(parked, f.Camera.Transform.Position);

        f.Rig.Enabled = true;
        // One step must bring the camera back over those 30 m, so a rig that is enabled again cuts
        // to the anchor without damping.
        f.Engine.Step(Frame);
        Near(f.Anchor(VehicleView.Chase), f.Camera.Transform.Position);
    }

    /// <summary>
    /// A box with a collider and no body. Size is the full size, so a centre at -0.5 with a height
    /// of 1 puts the top at 0.
    /// </summary>
    static SceneObject Block(string name, Vector3 center, Vector3 size)
    {
        var block = new SceneObject(name);
        block.Transform.Position = center;
        block.AddBehaviour<BoxCollider>().Size = size;
        return block;
    }

    [Fact]
    public void A_low_chase_view_is_lifted_clear_of_the_ground()
    {
        using var engine = new GameEngine();
        Block("ground", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));
        var car = new SceneObject("Car");
        car.AddBehaviour<BoxCollider>().Center = new Vector3(0f, 0.65f, 0f);
        car.AddBehaviour<RigidBody>().IsKinematic = true;
        // At 0.1 above the ground the anchor lies lower than the rig's ground clearance, which
        // forces the lift.
        new SceneObject("View Chase", car).Transform.LocalPosition = new Vector3(0f, 0.1f, 8f);
        car.AddBehaviour<VehicleController>().RegisterAsPlayer();
        var rig = new SceneObject("Camera Rig").AddBehaviour<VehicleCameraRig>();

        engine.Run(0.5, Frame);

        Assert.Equal(rig.groundClearance, rig.Transform.Position.Y, 1e-3f);
        // The camera is lifted straight up, so its distance behind the car stays the anchor's 8 m.
        Assert.Equal(8f, rig.Transform.Position.Z, 1e-3f);
    }

    [Fact]
    public void A_bank_between_the_vehicle_and_the_chase_view_pulls_the_camera_in_front_of_it()
    {
        using var engine = new GameEngine();
        Block("ground", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));
        // A bank from 7 m behind the vehicle, its top just above the line from the vehicle to the view.
        Block("bank", new Vector3(0f, 1.4f, 14f), new Vector3(20f, 2.8f, 14f));
        var car = new SceneObject("Car");
        car.AddBehaviour<BoxCollider>().Center = new Vector3(0f, 0.65f, 0f);
        car.AddBehaviour<RigidBody>().IsKinematic = true;
        new SceneObject("View Chase", car).Transform.LocalPosition = new Vector3(0f, 3f, 8f);
        // The sight line rises from 0.8 here to 3 at Z = 8, so at the bank's face, Z = 7, it is
        // about 2.73 high and the bank's top of 2.8 just blocks it.
        new SceneObject("Camera Target", car).Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        car.AddBehaviour<VehicleController>().RegisterAsPlayer();
        var rig = new SceneObject("Camera Rig").AddBehaviour<VehicleCameraRig>();

        engine.Run(0.5, Frame);

        var at = rig.Transform.Position;
        // The camera must stop at least 0.2 m short of the bank's face at 7, yet come no closer to
        // the car than 6, so it is not pulled in further than needed.
        Assert.InRange(at.Z, 6f, 7f - 0.2f);
        Assert.True(at.Y > rig.groundClearance, $"camera at {at}");
    }

    [Fact]
    public void Missing_anchors_are_made_from_the_chassis_size()
    {
        using var engine = new GameEngine();
        var size = new Vector3(2.5f, 2.9f, 11.5f);
        var car = new SceneObject("Bus");
        var chassis = car.AddBehaviour<BoxCollider>();
        chassis.Size = size;
        // Lifts the box so that its underside is at 0 and its roof at size.Y, which lets the
        // checks below compare heights with size.Y directly.
        chassis.Center = new Vector3(0f, size.Y / 2f, 0f);
        var body = car.AddBehaviour<RigidBody>();
        body.IsKinematic = true;
        car.AddBehaviour<VehicleController>().RegisterAsPlayer();
        var rig = new SceneObject("Camera Rig").AddBehaviour<VehicleCameraRig>();

        // No anchor objects were added to the car, so the rig has to work out its offsets by the
        // end of this first step.
        engine.Step(Frame);

        var chase = rig.ViewOffset(VehicleView.Chase);
        var cockpit = rig.ViewOffset(VehicleView.Cockpit);
        // The offsets are in the vehicle's space: the chase view must lie behind the rear at 11.5
        // / 2 = 5.75 and above the roof at 2.9, the cockpit within those limits.
        Assert.True(chase.Z > size.Z / 2f && chase.Y > size.Y, $"chase {chase} clears a bus of {size}");
        Assert.True(MathF.Abs(cockpit.Z) < size.Z / 2f && cockpit.Y < size.Y, $"cockpit {cockpit} is inside a bus of {size}");
        Near(car.Transform.TransformPoint(chase), rig.Transform.Position);
    }

    /// <summary>
    /// Allows a distance of 1 mm, which absorbs float rounding but not a camera that is still
    /// gliding.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
