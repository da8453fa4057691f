using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace DrivingSchool.Game.Benchmarks;

/// <summary>
/// Runs the gameplay benchmarks in two jobs. "PerStep" times every operation on its own, so Median,
/// P95 and P99 are those of single physics steps and frames; "Batch" runs 60 operations per
/// iteration, one second of frames. The game's allocations are in the "Game thread B/op" column:
/// BenchmarkDotNet's Allocated also counts what the runtime allocates meanwhile (the JIT's
/// background work), even for a loop of arithmetic. <c>--smoke</c> runs a few iterations of each,
/// to see that everything works; <c>--scene-load [N]</c> times N loads of "Game Play" instead. Both run inside this process, from the build
/// that was started, so a run never rebuilds the game's projects.
/// </summary>
public static class Program
{
    public const string SmokeFlag = "--smoke";

    public static void Main(string[] args)
    {
        int flag = Array.IndexOf(args, SceneLoad.Flag);
        if (flag >= 0)
        {
            SceneLoad.Run(flag + 1 < args.Length && int.TryParse(args[flag + 1], out int builds) ? Math.Max(1, builds) : 7);
            return;
        }
        int fill = Array.IndexOf(args, TrafficFill.Flag);
        if (fill >= 0)
        {
            TrafficFill.Run(fill + 1 < args.Length && int.TryParse(args[fill + 1], out int cars) ? Math.Max(1, cars) : 120);
            return;
        }
        bool smoke = args.Contains(SmokeFlag);
        var rest = args.Where(a => a != SmokeFlag).ToArray();
        var perStep = Job.Default
            .WithStrategy(RunStrategy.Monitoring)
            .WithInvocationCount(1)
            .WithUnrollFactor(1)
            .WithWarmupCount(smoke ? 20 : 300)
            .WithIterationCount(smoke ? 30 : 3000)
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithId("PerStep");
        var batch = Job.Default
            .WithStrategy(RunStrategy.Monitoring)
            .WithInvocationCount(60)
            .WithUnrollFactor(1)
            .WithWarmupCount(smoke ? 2 : 10)
            .WithIterationCount(smoke ? 3 : 50)
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithId("Batch");
        var config = DefaultConfig.Instance.AddJob(perStep).AddJob(batch);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(rest, config);
    }
}
