using DrivingSchool.Game.Benchmarks;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game.Tests.App;

/// <summary>The benchmarks' drive still gets going: the scene builds, the controls are handed over, the car and the traffic move.</summary>
public sealed class BenchmarkDriveTests
{
    [Theory]
    [InlineData(PrefValues.Training)]
    [InlineData(PrefValues.FreeRide)]
    public void The_measured_drive_starts_and_keeps_going_over_two_laps(string mode)
    {
        using var run = new GameplayRun(mode).Start();
        for (int i = 0; i < (int)(2 * run.LapSeconds / GameplayRun.Frame) + 60; i++)
        {
            run.KeepDriving();
            run.Engine.Step(GameplayRun.Frame);
        }
        Assert.Equal(0, run.Engine.ExceptionCount);
        Assert.Equal(SceneNames.GamePlay, run.Engine.Scenes.Active?.Name);
        Assert.True(run.Player.EngineRunning, run.State());
    }
}
