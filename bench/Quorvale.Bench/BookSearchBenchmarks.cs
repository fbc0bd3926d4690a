using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using Quorvale.Game.Table;
using Quorvale.Tests.Analysis;

namespace Quorvale.Bench;

/// <summary>Ratios as "N x faster" (the plain ratio rounds to 0.000 here) and whole columns in the table.</summary>
public sealed class SearchConfig : ManualConfig
{
    public SearchConfig()
    {
        SummaryStyle = SummaryStyle.Default.WithRatioStyle(RatioStyle.Trend).WithMaxParameterColumnWidth(60);
        AddColumn(StatisticColumn.Median);
    }
}

/// <summary>The step-by-step search against ours on the hard columns.</summary>
[MemoryDiagnoser]
[Config(typeof(SearchConfig))]
public class HardColumnBenchmarks
{
    public static IEnumerable<HardColumn> Columns => HardColumn.Load();

    [ParamsSource(nameof(Columns))]
    public HardColumn Column { get; set; } = null!;

    [Benchmark(Baseline = true)]
    public bool Reference() => ReferenceBookSearch.Run(Column.Column)!.Value.Solved;

    [Benchmark]
    public bool Ours() => BookSearch.Run(Column.Column).Solved;
}

/// <summary>The eleven searches of a deal, averaged over 1,000 deals (time per deal).</summary>
[MemoryDiagnoser]
[Config(typeof(SearchConfig))]
public class DealBenchmarks
{
    public const int Deals = 1000;
    private SearchCard[][][] _deals = [];

    [GlobalSetup]
    public void Setup() => _deals = DealTimes.MakeDeals();

    [Benchmark(Baseline = true, OperationsPerInvoke = Deals)]
    public int Reference()
    {
        var solved = 0;
        foreach (var deal in _deals)
        {
            foreach (var column in deal)
            {
                if (ReferenceBookSearch.Run(column)!.Value.Solved) solved++;
            }
        }
        return solved;
    }

    [Benchmark(OperationsPerInvoke = Deals)]
    public int Ours()
    {
        var solved = 0;
        foreach (var deal in _deals)
        {
            foreach (var column in deal)
            {
                if (BookSearch.Run(column).Solved) solved++;
            }
        }
        return solved;
    }
}
