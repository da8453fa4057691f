using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using DrivingSchool.Engine;

namespace DrivingSchool.Game.Benchmarks;

/// <summary>
/// The physics world's own fixed step (the game's fixed-step behaviours left out), timed step by step
/// inside whichever benchmark runs: it takes the world's place among the engine's fixed-step systems.
/// The times go into a buffer made up front, so timing allocates nothing on the game's thread.
/// </summary>
public sealed class PhysicsWorldTimes : IFixedStepSystem
{
    const int Capacity = 1 << 20;

    sealed class Times
    {
        public readonly long[] Ticks = new long[Capacity];
        public int Count;
    }

    static readonly Dictionary<string, Times> s_byBenchmark = new();

    readonly PhysicsWorld _world;
    readonly Times _times;

    PhysicsWorldTimes(PhysicsWorld world, Times times)
    {
        _world = world;
        _times = times;
    }

    /// <summary>Times the engine's physics world from now on, adding to what the benchmark's earlier runs recorded.</summary>
    public static void Attach(GameEngine engine, string key)
    {
        if (!s_byBenchmark.TryGetValue(key, out var times)) s_byBenchmark[key] = times = new Times();
        engine.RemoveFixedStepSystem(engine.Physics);
        engine.AddFixedStepSystem(new PhysicsWorldTimes(engine.Physics, times));
    }

    public void FixedStep(float deltaTime)
    {
        long start = Stopwatch.GetTimestamp();
        _world.FixedStep(deltaTime);
        long ticks = Stopwatch.GetTimestamp() - start;
        if (_times.Count < Capacity) _times.Ticks[_times.Count++] = ticks;
    }

    /// <summary>The median and the 99th percentile of the world's steps so far, in microseconds.</summary>
    public static (double Median, double P99)? Of(string key)
    {
        if (!s_byBenchmark.TryGetValue(key, out var t) || t.Count == 0) return null;
        var sorted = t.Ticks.AsSpan(0, t.Count).ToArray();
        Array.Sort(sorted);
        double perMicrosecond = Stopwatch.Frequency / 1e6;
        return (sorted[sorted.Length / 2] / perMicrosecond, sorted[Math.Min(sorted.Length - 1, sorted.Length * 99 / 100)] / perMicrosecond);
    }
}

/// <summary>The <see cref="PhysicsWorldTimes"/> figures of a benchmark, over every job that ran it (warm-ups included).</summary>
public sealed class PhysicsWorldColumn : IColumn
{
    public string Id => "PhysicsWorld";
    public string ColumnName => "World median / P99";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 1;
    public bool IsNumeric => false;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "the physics world's own fixed step (no game behaviours), median and 99th percentile, all jobs together";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
        PhysicsWorldTimes.Of(GameplayBenchmark.CaseKey(benchmarkCase)) is { } t
            ? string.Create(CultureInfo.InvariantCulture, $"{t.Median:0.0} / {t.P99:0.0} μs")
            : "NA";

    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
