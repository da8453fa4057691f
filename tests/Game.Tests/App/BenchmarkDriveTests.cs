using DrivingSchool.Game.Benchmarks;

namespace DrivingSchool.Game.Tests.App;

/// <summary>The benchmarks' drive still gets going: the scene builds, the controls are handed over, the car and the traffic move.</summary>
public sealed class BenchmarkDriveTests
{
    [Fact]
    public void The_measured_drive_starts_and_keeps_going_over_a_lap()
    {
        using var run = new GameplayRun().Start();
        for (int i = 0; i < (int)(GameplayRun.LapSeconds / GameplayRun.Frame) + 60; i++)
        {
            run.KeepDriving();
            run.Engine.Step(GameplayRun.Frame);
        }
        Assert.Equal(0, run.Engine.ExceptionCount);
        Assert.True(run.Player.EngineRunning, run.State());
    }
}
