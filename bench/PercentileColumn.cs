/*
 * Adds a BenchmarkDotNet summary column showing one percentile, chosen in the constructor, of each
 * case's measured times. The shorter GetValue forwards to the one with a style, which does the
 * lookup and formatting.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>A percentile of the measured iterations, for spikes a mean and a median hide.</summary>
public sealed class PercentileColumn(int percentile) : IColumn
{
    /// <summary>
    /// The number is part of the id, so columns for 95 and 99 stay distinct.
    /// </summary>
    public string Id => $"P{percentile}";
    public string ColumnName => $"P{percentile}";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 10;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => $"{percentile}th percentile of the iterations";
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var stats = summary[benchmarkCase]?.ResultStatistics;
        // A case without a report or without statistics shows a dash.
        if (stats == null) return "-";
        double ns = stats.Percentiles.Percentile(percentile);
        // The statistics are in nanoseconds: 2,500,000 becomes "2.500 ms", with a point in any
        // culture.
        return (ns / 1e6).ToString("0.000", CultureInfo.InvariantCulture) + " ms";
    }

    public override string ToString() => ColumnName;
}
