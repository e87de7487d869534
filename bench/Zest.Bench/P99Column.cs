/*
 * Adds a report column that sorts a benchmark's measured iteration times, picks the 99th
 * percentile by nearest rank and prints it in milliseconds.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Zest.Bench;

/// <summary>The 99th percentile of the measured iterations; with one operation per iteration, of single operations.</summary>
public sealed class P99Column : IColumn
{
    public string Id => nameof(P99Column);

    public string ColumnName => "P99";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Statistics;

    public int PriorityInCategory => 10;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Time;

    public string Legend => "99th percentile of the measured iterations";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var values = summary[benchmarkCase]?.ResultStatistics?.OriginalValues;
        if (values is null || values.Count == 0)
        {
            // A case without results, such as one that failed to run, shows this text instead of a
            // number.
            return "NA";
        }

        var sorted = values.Order().ToArray();
        // The rank is rounded up and then made zero-based: 1,000 values give 990 - 1 = index 989,
        // while 15 values give 15 - 1 = index 14, the largest.
        var rank = (int)Math.Ceiling(0.99 * sorted.Length) - 1;
        var nanoseconds = sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
        // The values are in nanoseconds, so 1,500,000 prints as "1.500 ms" under any system
        // culture.
        return (nanoseconds / 1_000_000.0).ToString("0.000", CultureInfo.InvariantCulture) + " ms";
    }

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
