/*
 * Tests TimeBody, which records where the vehicle is on each frame and plays the samples back when
 * rewinding. The fixture joins it to a bare GameEngine, and TimeBody finds the vehicle through
 * GameManager.player. Drive sets a known pose before each step, so every recorded sample can be
 * worked out from its frame number. Samples are kept newest first, and playback uses them up from
 * the front.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.gameplay;

namespace DrivingSchool.Game.Tests.Gameplay;

public sealed class RewindTests
{
    const double Frame = 1.0 / 60.0;

    sealed class Fixture : IDisposable
    {
        public readonly GameEngine Engine = new();
        public readonly GameManager Manager;
        public readonly SceneObject Vehicle;
        public readonly RigidBody Body;
        public readonly TimeBody Rewind;

        /// <summary>
        /// With placeVehicle false the vehicle exists but the manager does not know it, so nothing
        /// is recorded.
        /// </summary>
        public Fixture(bool placeVehicle = true)
        {
            Manager = new SceneObject("GameManager").AddBehaviour<GameManager>();
            Vehicle = new SceneObject("Player Car");
            Vehicle.Transform.Position = new Vector3(0f, 20f, 0f);
            Body = Vehicle.AddBehaviour<RigidBody>();
            // Without gravity the body keeps the pose the test gives it, so positions can be
            // compared closely.
            Body.UseGravity = false;
            Body.AllowSleep = false;
            Vehicle.AddBehaviour<BoxCollider>();
            if (placeVehicle) Manager.player = Vehicle;
            Rewind = new SceneObject("Rewind").AddBehaviour<TimeBody>();
        }

        /// <summary>Drives the vehicle along +X, a step each frame, for <paramref name="frames"/> frames.</summary>
        public void Drive(int frames, Vector3 from)
        {
            for (int i = 0; i < frames; i++)
            {
                // The pose is set before the step that records it, so frame i is stored at 0.1 * i
                // along X with a heading of i degrees.
                Vehicle.Transform.Position = from + Axes.Right * (0.1f * i);
                Vehicle.Transform.Rotation = Rotations.FromEulerDegrees(0f, i, 0f);
                Engine.Step(Frame);
            }
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void A_rewind_with_no_history_stops_at_the_next_frame_and_frees_the_body()
    {
        using var f = new Fixture(placeVehicle: false);
        f.Engine.Step(Frame);
        Assert.Empty(f.Rewind.pointsInTime);

        // The vehicle is placed only now, so the rewind has a body to hold but no samples to play.
        f.Manager.player = f.Vehicle;
        f.Rewind.StartRewind();
        Assert.True(f.Rewind.isRewinding);
        Assert.True(f.Body.IsKinematic);

        f.Engine.Step(Frame);

        Assert.False(f.Rewind.isRewinding);
        Assert.False(f.Body.IsKinematic);
        Assert.Empty(f.Rewind.pointsInTime);
    }

    [Fact]
    public void Two_seconds_of_driving_rewind_in_as_many_frames_to_where_recording_began()
    {
        using var f = new Fixture();
        var start = new Vector3(5f, 20f, -3f);
        f.Drive(120, start);
        Assert.Equal(120, f.Rewind.pointsInTime.Count);

        f.Rewind.StartRewind();
        int frames = 0;
        while (f.Rewind.isRewinding && frames < 1000)
        {
            f.Engine.Step(Frame);
            frames++;
        }

        // 120 samples played back, then one frame that finds the history empty.
        Assert.Equal(121, frames);
        Near(start, f.Vehicle.Transform.Position);
        // The first sample had heading 0, so the vehicle must end unrotated; a dot product near 1
        // means nearly equal rotations.
        Assert.True(Quaternion.Dot(Quaternion.Identity, f.Vehicle.Transform.Rotation) > 0.99999f);
        Assert.False(f.Body.IsKinematic);
        Assert.Empty(f.Rewind.pointsInTime);

        // Recording starts again by itself on the frame after the rewind ends.
        f.Engine.Step(Frame);
        var first = Assert.Single(f.Rewind.pointsInTime);
        Near(start, first.position);
        Assert.Equal(0, f.Engine.ExceptionCount);
    }

    [Fact]
    public void Playback_runs_newest_first_and_pauses_recording()
    {
        using var f = new Fixture();
        var start = new Vector3(0f, 20f, 0f);
        f.Drive(10, start);

        f.Rewind.StartRewind();
        f.Engine.Step(Frame);
        // Ten samples span 0 to 0.9, so the first frame plays 0.9 and the next 0.8, leaving 8.
        Near(start + Axes.Right * 0.9f, f.Vehicle.Transform.Position);
        f.Engine.Step(Frame);
        Near(start + Axes.Right * 0.8f, f.Vehicle.Transform.Position);
        Assert.Equal(8, f.Rewind.pointsInTime.Count);

        f.Rewind.StopRewind();
        Assert.False(f.Body.IsKinematic);
        f.Engine.Step(Frame);
        // One new sample joins the 8 left, at index 0, taken where the playback stopped.
        Assert.Equal(9, f.Rewind.pointsInTime.Count);
        Near(start + Axes.Right * 0.8f, f.Rewind.pointsInTime[0].position);
    }

    [Theory]
    [InlineData(5f, GameClock.DefaultFixedStep, 250)]
    // Half a step rounds to the even number: 2.5 steps keep 2, 3.5 keep 4.
    [InlineData(0.625f, 0.25f, 2)]
    [InlineData(0.875f, 0.25f, 4)]
    public void History_keeps_the_record_time_in_physics_steps_plus_one(float recordTime, float step, int limit)
    {
        using var f = new Fixture();
        f.Engine.Time.FixedDeltaTime = step;
        f.Rewind.recordTime = recordTime;
        Assert.Equal(limit, f.Rewind.Limit);

        // 300 frames overfill every limit used here, so the oldest samples must have been dropped.
        f.Drive(300, Vector3.Zero);

        Assert.Equal(limit + 1, f.Rewind.pointsInTime.Count);
        Near(Axes.Right * 29.9f, f.Rewind.pointsInTime[0].position);
        // The newest sample is frame 299 and the oldest frame 299 - limit: for 250 that is frame
        // 49, at 4.9.
        Near(Axes.Right * (0.1f * (299 - limit)), f.Rewind.pointsInTime[^1].position);
    }

    [Fact]
    public void Without_a_vehicle_nothing_is_recorded_or_played_back()
    {
        using var f = new Fixture(placeVehicle: false);
        f.Engine.Run(0.5, Frame);
        Assert.Empty(f.Rewind.pointsInTime);

        // Starting a rewind with no vehicle must neither throw nor make the unplaced body
        // kinematic.
        f.Rewind.StartRewind();
        f.Engine.Run(0.5, Frame);
        Assert.Empty(f.Rewind.pointsInTime);
        Assert.False(f.Body.IsKinematic);
        Assert.Equal(0, f.Engine.ExceptionCount);
    }

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
