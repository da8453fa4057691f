using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using DrivingSchool.Engine;

namespace DrivingSchool.Game.Benchmarks;

/// <summary>
/// The gameplay scene while the player drives through traffic: one physics step (every fixed-step
/// behaviour — vehicle, traffic, tyre grip, camera rig — then the physics world with its contacts
/// and rule-zone triggers), and one whole simulated frame of 1/60 s. Each operation is timed on its
/// own, so Median and P99 are those of single steps and frames. The frame budget at 60 fps is 16.7 ms.
/// Each operation also counts what it allocates on its own thread (<see cref="GameThreadAllocations"/>).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(StepColumns))]
public class GameplayBenchmark
{
    GameplayRun _run = null!;

    /// <summary>The game's own count, and a crowded city.</summary>
    [Params(30, 120)]
    public int TrafficCars { get; set; }

    // The fixed-step loop and its accumulator are the engine's own; the benchmark reaches them so a
    // physics step can be timed without the frame around it.
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "RunFixedSteps")]
    static extern void RunFixedSteps(GameEngine engine);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "FixedAccumulator")]
    static extern ref double FixedAccumulator(GameClock clock);

    /// <summary>Runs exactly one physics step of <paramref name="engine"/>, without the frame around it.</summary>
    internal static void OnePhysicsStep(GameEngine engine)
    {
        engine.MakeCurrent();
        FixedAccumulator(engine.Time) += engine.Time.FixedDeltaTime;
        RunFixedSteps(engine);
    }

    [GlobalSetup]
    public void Setup()
    {
        _run = new GameplayRun { TrafficCars = TrafficCars }.Start();
        Console.WriteLine($"// gameplay ready: {_run.State()}");
    }

    [Benchmark]
    public void PhysicsStep()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        OnePhysicsStep(_run.Engine);
        _run.KeepDriving();
        GameThreadAllocations.Add(nameof(PhysicsStep), GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Benchmark]
    public void Frame()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        _run.Engine.Step(GameplayRun.Frame);
        _run.KeepDriving();
        GameThreadAllocations.Add(nameof(Frame), GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// gameplay at the end: {_run.State()}");
        _run.Dispose();
    }
}
