using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using DrivingSchool.Engine;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game.Benchmarks;

/// <summary>
/// The gameplay scene while the player drives through traffic, in a lesson and in a free ride: one
/// physics step (every fixed-step behaviour — vehicle, traffic, tyre grip, camera rig — then the
/// physics world with its contacts and rule-zone triggers), and one whole simulated frame of 1/60 s.
/// Each operation is timed on its own, so Median and P99 are those of single steps and frames. The
/// frame budget at 60 fps is 16.7 ms. Each operation also counts what it allocates on its own thread
/// (<see cref="GameThreadAllocations"/>), and the physics world's own share of the steps is timed
/// apart (<see cref="PhysicsWorldTimes"/>); only frames turn and bob the pickups, so the world's
/// figure under <c>Frame</c> is the one with them moving.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(StepColumns))]
public class GameplayBenchmark
{
    GameplayRun _run = null!;
    string _stepKey = "", _frameKey = "";

    [Params(PrefValues.Training, PrefValues.FreeRide)]
    public string Mode { get; set; } = PrefValues.Training;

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

    [GlobalSetup(Target = nameof(PhysicsStep))]
    public void SetupStep() => Setup(nameof(PhysicsStep));

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupFrame() => Setup(nameof(Frame));

    void Setup(string benchmark)
    {
        _stepKey = CaseKey(nameof(PhysicsStep), Mode, TrafficCars);
        _frameKey = CaseKey(nameof(Frame), Mode, TrafficCars);
        _run = new GameplayRun(Mode) { TrafficCars = TrafficCars }.Start();
        PhysicsWorldTimes.Attach(_run.Engine, CaseKey(benchmark, Mode, TrafficCars));
        Console.WriteLine($"// gameplay ready ({Mode}, {TrafficCars} cars): {_run.State()}");
    }

    [Benchmark]
    public void PhysicsStep()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        OnePhysicsStep(_run.Engine);
        _run.KeepDriving();
        GameThreadAllocations.Add(_stepKey, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Benchmark]
    public void Frame()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        _run.Engine.Step(GameplayRun.Frame);
        _run.KeepDriving();
        GameThreadAllocations.Add(_frameKey, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>What the figures of a benchmark case are kept under: its method and its mode.</summary>
    public static string CaseKey(string method, string mode, int cars) => $"{method} {mode} {cars}";

    public static string CaseKey(BenchmarkCase benchmarkCase) =>
        CaseKey(benchmarkCase.Descriptor.WorkloadMethod.Name, benchmarkCase.Parameters[nameof(Mode)]?.ToString() ?? "",
            benchmarkCase.Parameters[nameof(TrafficCars)] is int cars ? cars : 0);

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// gameplay at the end: {_run.State()}");
        _run.Dispose();
    }
}
