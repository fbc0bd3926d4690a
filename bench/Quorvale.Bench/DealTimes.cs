using System.Diagnostics;
using Quorvale.Game.Table;
using Quorvale.Tests.Analysis;

namespace Quorvale.Bench;

/// <summary>
/// `deal-times [repeats]`: the time of each deal's eleven searches, over the 1,000 deals, as a
/// distribution (BenchmarkDotNet gives the mean over all deals). Each deal is timed
/// <c>repeats</c> times with ours and the median kept; the step-by-step search is timed once.
/// </summary>
public static class DealTimes
{
    public const int Seed = 20_240_601;

    /// <summary>1,000 deals: the 116-card pack shuffled with System.Random(<see cref="Seed"/>)
    /// and cut into columns of 3 to 13.</summary>
    public static SearchCard[][][] MakeDeals()
    {
        var random = new Random(Seed);
        var pack = ColumnFixtures.Pack(extraJokers: false);
        var deals = new SearchCard[DealBenchmarks.Deals][][];
        for (var d = 0; d < deals.Length; d++) deals[d] = ColumnFixtures.Deal(random, pack);
        return deals;
    }

    public static void Run(string[] args)
    {
        var repeats = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 21;
        var deals = MakeDeals();
        foreach (var deal in deals.Take(50)) Search(deal);   // warm up

        var ours = new double[deals.Length];
        var reference = new double[deals.Length];
        var times = new double[repeats];
        var solved = 0;
        for (var d = 0; d < deals.Length; d++)
        {
            for (var r = 0; r < repeats; r++)
            {
                var start = Stopwatch.GetTimestamp();
                solved += Search(deals[d]);
                times[r] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            }
            Array.Sort(times);
            ours[d] = times[repeats / 2];

            var t = Stopwatch.GetTimestamp();
            foreach (var column in deals[d]) ReferenceBookSearch.Run(column);
            reference[d] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        Report("ours", ours);
        Report("reference", reference);
        Console.WriteLine($"median ratio reference / ours: {Percentile(reference, 0.5) / Percentile(ours, 0.5):F0}x; columns solved per deal: {solved / (double)(repeats * deals.Length):F2}");
    }

    private static int Search(SearchCard[][] deal)
    {
        var solved = 0;
        foreach (var column in deal)
        {
            if (BookSearch.Run(column).Solved) solved++;
        }
        return solved;
    }

    private static void Report(string name, double[] micros)
    {
        Console.WriteLine($"{name,-10} per deal (11 searches), microseconds: median {Percentile(micros, 0.5):F1}  p90 {Percentile(micros, 0.9):F1}  p99 {Percentile(micros, 0.99):F1}  max {micros.Max():F1}");
    }

    private static double Percentile(double[] values, double p)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[(int)Math.Min(sorted.Length - 1, Math.Floor(p * sorted.Length))];
    }
}
