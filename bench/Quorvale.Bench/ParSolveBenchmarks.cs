using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Quorvale.Engine.Randomness;
using Quorvale.Game.Deal;
using Quorvale.Game.Table;
using Quorvale.Game.Table.Solving;

namespace Quorvale.Bench;

/// <summary>One daily deal as dealt, for the par solver.</summary>
public sealed class DailyDeal(DateOnly date, bool extraJokers)
{
    public TableModel Table { get; } = TableModel.Deal(
        Shuffle.ShuffleDeck(new SeededRandom(SeedChoice.DateSeed(date.ToDateTime(TimeOnly.MinValue))), extraJokers), PuzzleIdentity.None);

    public override string ToString() => $"{date:yyyy-MM-dd} {(extraJokers ? 119 : 116)}";

    /// <summary>The dailies of December 2026 and January 2027, with 116 and with 119 cards.</summary>
    public static IEnumerable<DailyDeal> DecemberAndJanuary()
    {
        foreach (bool extra in new[] { false, true })
            for (var d = new DateOnly(2026, 12, 1); d <= new DateOnly(2027, 1, 31); d = d.AddDays(1))
                yield return new DailyDeal(d, extra);
    }
}

/// <summary>In process, one solve per iteration: a solve takes milliseconds, and 124 deals each in
/// a process of its own would take long for nothing.</summary>
public sealed class ParSolveConfig : ManualConfig
{
    public ParSolveConfig()
    {
        AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithStrategy(RunStrategy.Monitoring)
            .WithLaunchCount(1).WithWarmupCount(2).WithIterationCount(7).WithInvocationCount(1).WithUnrollFactor(1));
        SummaryStyle = SummaryStyle.Default.WithMaxParameterColumnWidth(40);
        AddColumn(StatisticColumn.Median, StatisticColumn.Max);
    }
}

/// <summary>The exact par of each daily deal, from the deal (the solver runs on one thread).</summary>
[Config(typeof(ParSolveConfig))]
public class ParSolveBenchmarks
{
    public static IEnumerable<DailyDeal> Deals => DailyDeal.DecemberAndJanuary();

    [ParamsSource(nameof(Deals))]
    public DailyDeal Deal { get; set; } = null!;

    [Benchmark]
    public int Solve() => ParSolver.Solve(Deal.Table).Par;
}
