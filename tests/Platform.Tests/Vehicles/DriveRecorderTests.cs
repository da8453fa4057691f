/*
 * Tests recording a drive and playing it back on a simulated vehicle. During playback the body is
 * kinematic and follows the recording; when playback ends or is stopped, the body returns to
 * physics with the recorded motion. RecordedDrive prepares a finished recording, and a test that
 * uses it has to dispose the rig it gets back.
 */
using DrivingSchool.Platform.Vehicles;

namespace DrivingSchool.Platform.Tests.Vehicles;

public sealed class DriveRecorderTests
{
    static (VehicleRig Rig, DriveRecorder Recorder) RecordedDrive(double seconds)
    {
        var rig = new VehicleRig(VehicleTuning.SmallCar());
        var recorder = rig.Root.AddBehaviour<DriveRecorder>();
        // Runs before Record, so this half second is not part of the recorded time.
        rig.Seconds(0.5);
        rig.Vehicle.StartEngine();
        // Set before recording starts and never released here, so a caller that wants the car to
        // coast or brake must clear the controls.
        rig.Vehicle.Controls.Set(1f, 0f, 0.4f, false);
        recorder.Record();
        rig.Seconds(seconds);
        recorder.Stop();
        return (rig, recorder);
    }

    [Fact]
    public void Nothing_recorded_nothing_to_play()
    {
        using var rig = new VehicleRig(VehicleTuning.SmallCar());
        var recorder = rig.Root.AddBehaviour<DriveRecorder>();
        Assert.False(recorder.HasRecording);
        // With nothing to play, Play reports false and must leave the body under physics.
        Assert.False(recorder.Play());
        Assert.False(recorder.IsPlaying);
        Assert.False(rig.Body.IsKinematic);
    }

    [Fact]
    public void Playback_retraces_the_drive_on_a_kinematic_body_and_hands_back_to_physics()
    {
        var (rig, recorder) = RecordedDrive(3);
        // The rig comes out of a tuple, so this extra variable is what disposes it at the end of
        // the test.
        using var _ = rig;
        Assert.True(recorder.HasRecording);
        Assert.InRange(recorder.RecordedSeconds, 2.9f, 3.05f);
        var end = rig.Position;
        // With the pedals released, the speed found after playback has to come from the recording
        // and not from the held accelerator.
        rig.Vehicle.Controls.Clear();

        Assert.True(recorder.Play());
        Assert.True(recorder.IsPlaying);
        Assert.True(rig.Body.IsKinematic);
        var start = rig.Position;
        // No step has run since Play, so Play itself must have put the car back at the start.
        Assert.True(Vector3.Distance(start, end) > 10f);
        rig.Seconds(1.5);
        Assert.True(recorder.IsPlaying);
        Assert.True(rig.Vehicle.SpeedKmh > 10f, "the speedometer shows the recorded speed");
        Assert.True(Vector3.Distance(rig.Position, start) > 3f);

        Vector3? finishedAt = null;
        // The position is caught at the moment playback finishes. The 1.5 s and 2 s runs outlast
        // the 3 s recording, so by the end physics has already carried the car further.
        recorder.PlaybackFinished += () => finishedAt = rig.Position;
        rig.Seconds(2);
        Assert.NotNull(finishedAt);
        Assert.False(recorder.IsPlaying);
        Assert.False(rig.Body.IsKinematic);
        Assert.True(Vector3.Distance(finishedAt.Value, end) < 0.5f, "playback ended where the drive ended");
        Assert.True(rig.Vehicle.SpeedKmh > 20f, "and physics carries on with the recorded motion");
    }

    [Fact]
    public void Stopping_a_playback_midway_restores_physics_there()
    {
        var (rig, recorder) = RecordedDrive(2);
        using var _ = rig;
        recorder.Play();
        rig.Seconds(0.5);
        recorder.Stop();
        Assert.False(recorder.IsPlaying);
        Assert.False(rig.Body.IsKinematic);
        var at = rig.Position;
        Assert.True(rig.Body.Velocity.Length() > 1f);
        // Engine off and full brake: the car must stop within 15 m of where playback was cut,
        // which shows that it carries on from there.
        rig.Vehicle.KillEngine();
        rig.Vehicle.Controls.Clear();
        rig.Vehicle.Controls.Brake = 1f;
        rig.Seconds(3);
        Assert.True(Vector3.Distance(at, rig.Position) < 15f);
        Assert.True(rig.Vehicle.SpeedKmh < 1f);
        Assert.True(recorder.HasRecording);
    }

    [Fact]
    public void Recording_stops_by_itself_when_the_buffer_is_full()
    {
        using var rig = new VehicleRig(VehicleTuning.SmallCar());
        var recorder = rig.Root.AddBehaviour<DriveRecorder>();
        recorder.Record();
        // Runs one second past the capacity; the recorded time must stay at the capacity and not
        // count the extra second.
        rig.Seconds(DriveRecorder.CapacitySeconds + 1);
        Assert.False(recorder.IsRecording);
        Assert.Equal(DriveRecorder.CapacitySeconds, recorder.RecordedSeconds, 0.05f);
    }
}
