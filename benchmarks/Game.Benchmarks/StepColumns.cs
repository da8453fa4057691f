using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace DrivingSchool.Game.Benchmarks;

/// <summary>Median, P95 and P99 of the measured operations, each median's share of a 60 fps frame, the game thread's allocations and the physics world's own step.</summary>
public sealed class StepColumns : ManualConfig
{
    public StepColumns()
    {
        AddColumn(StatisticColumn.Median, StatisticColumn.P95, new PercentileColumn(99), new FrameShareColumn(), new GameThreadAllocationColumn(), new PhysicsWorldColumn());
    }
}

/// <summary>A percentile of the measured iterations, which is per operation when each iteration is one.</summary>
public sealed class PercentileColumn(int percentile) : IColumn
{
    public string Id => $"P{percentile}";
    public string ColumnName => $"P{percentile}";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 10;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => $"{percentile}th percentile of the measured operations";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var stats = summary[benchmarkCase]?.ResultStatistics;
        if (stats == null) return "NA";
        return string.Create(CultureInfo.InvariantCulture, $"{stats.Percentiles.Percentile(percentile) / 1000.0:0.0} μs");
    }

    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}

/// <summary>The median as a share of the 16.7 ms a frame may take at 60 fps.</summary>
public sealed class FrameShareColumn : IColumn
{
    const double FrameNanoseconds = 1e9 / 60.0;

    public string Id => "FrameShare";
    public string ColumnName => "Of 16.7 ms";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "median as a share of one 60 fps frame";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var stats = summary[benchmarkCase]?.ResultStatistics;
        return stats == null ? "NA" : string.Create(CultureInfo.InvariantCulture, $"{stats.Median / FrameNanoseconds:P1}");
    }

    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
