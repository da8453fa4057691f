using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace DrivingSchool.Game.Benchmarks;

/// <summary>
/// Bytes each benchmark allocated on the game's thread, operation by operation. The benchmarks run
/// inside this process, so the column reads the totals directly. Unlike BenchmarkDotNet's Allocated
/// figure it leaves out the runtime's own threads (the JIT compiling in the background).
/// </summary>
public static class GameThreadAllocations
{
    static readonly Dictionary<string, (long Bytes, long Operations)> s_totals = new();

    public static void Add(string benchmark, long bytes)
    {
        ref var total = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(s_totals, benchmark, out _);
        total.Bytes += bytes;
        total.Operations++;
    }

    /// <summary>Mean bytes per operation so far, or null before the first operation.</summary>
    public static double? PerOperation(string benchmark) =>
        s_totals.TryGetValue(benchmark, out var t) && t.Operations > 0 ? t.Bytes / (double)t.Operations : null;
}

/// <summary>The <see cref="GameThreadAllocations"/> figure of a benchmark, over every job that ran it.</summary>
public sealed class GameThreadAllocationColumn : IColumn
{
    public string Id => "GameThreadAllocated";
    public string ColumnName => "Game thread B/op";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Metric;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "bytes allocated on the game's thread per operation, all jobs together";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
        GameThreadAllocations.PerOperation(GameplayBenchmark.CaseKey(benchmarkCase)) is { } bytes
            ? bytes.ToString("0.0", CultureInfo.InvariantCulture)
            : "NA";

    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
