using System.Collections.Concurrent;
using System.Diagnostics;
using Quorvale.Game.Table;
using Xunit.Abstractions;

namespace Quorvale.Tests.Analysis;

/// <summary>
/// The fast search against the step-by-step one on many columns: same verdict, same counts, same
/// book order. Columns are drawn from the two-deck pack with and without the extra jokers; the
/// big columns, where the plain search is slowest, are drawn less often.
/// </summary>
public class BookSearchDifferentialTests(ITestOutputHelper output)
{
    // Random columns per size and joker setting (100,000 per setting).
    private static readonly Dictionary<int, int> RandomColumns = new()
    {
        [3] = 13_000,
        [4] = 13_000,
        [5] = 13_000,
        [6] = 13_000,
        [7] = 13_000,
        [8] = 13_000,
        [9] = 13_000,
        [10] = 4_500,
        [11] = 2_500,
        [12] = 1_300,
        [13] = 700,
    };

    // Columns from a thin slice of the pack (two suits, six values, the jokers), which are
    // mostly solvable, per size and joker setting.
    private const int CrowdedColumns = 250;

    private const int Chunk = 100;

    [Fact]
    public void Agrees_with_the_step_by_step_search()
    {
        var work = new List<(bool Extra, bool Crowded, int Size, int Count, int Seed)>();
        foreach (var extra in new[] { false, true })
        {
            foreach (var (size, count) in RandomColumns)
            {
                for (var done = 0; done < count; done += Chunk)
                    work.Add((extra, false, size, Math.Min(Chunk, count - done), work.Count));
            }
            for (var size = 3; size <= 13; size++)
            {
                for (var done = 0; done < CrowdedColumns; done += Chunk)
                    work.Add((extra, true, size, Math.Min(Chunk, CrowdedColumns - done), work.Count));
            }
        }
        // Big columns first, so that no slow chunk is left running alone at the end.
        work.Sort((a, b) => b.Size.CompareTo(a.Size));

        var mismatches = new ConcurrentQueue<string>();
        var compared = new ConcurrentDictionary<(bool, int), int>();
        var solved = new ConcurrentDictionary<(bool, int), int>();
        var clock = Stopwatch.StartNew();
        Parallel.ForEach(work, item =>
        {
            var random = new Random(20_240_601 + item.Seed);
            var pack = ColumnFixtures.Pack(item.Extra);
            for (var k = 0; k < item.Count; k++)
            {
                var source = item.Crowded ? Slice(random, pack) : pack;
                var column = ColumnFixtures.Draw(random, source, item.Size);
                var reference = ReferenceBookSearch.Run(column)!.Value;
                var ours = BookSearch.Run(column);
                if (ours.Stopped || ours.Solved != reference.Solved || ours.TotalSets != reference.TotalSets
                    || ours.TotalRuns != reference.TotalRuns || !ours.Order.AsSpan().SequenceEqual(reference.Order))
                {
                    mismatches.Enqueue($"{item.Size}: {ColumnFixtures.Format(column)}: reference {Describe(reference)}, ours {Describe(ours)}");
                }
                compared.AddOrUpdate((item.Crowded, item.Size), 1, (_, n) => n + 1);
                if (reference.Solved) solved.AddOrUpdate((item.Crowded, item.Size), 1, (_, n) => n + 1);
            }
        });

        for (var size = 3; size <= 13; size++)
        {
            output.WriteLine($"size {size,2}: random {compared[(false, size)],6} ({solved.GetValueOrDefault((false, size))} solved), " +
                $"crowded {compared[(true, size)],5} ({solved.GetValueOrDefault((true, size))} solved)");
        }
        output.WriteLine($"{compared.Values.Sum()} columns in {clock.Elapsed.TotalSeconds:F1} s");

        Assert.Empty(mismatches.Take(20));
        Assert.Equal(2 * (RandomColumns.Values.Sum() + 11 * CrowdedColumns), compared.Values.Sum());
        // Without solved columns the book order would go unchecked.
        Assert.True(solved.Values.Sum() > 5_000, $"only {solved.Values.Sum()} solved columns");
    }

    private static (int Value, int Suit)[] Slice(Random random, (int Value, int Suit)[] pack)
    {
        int first = random.Next(5), second = random.Next(5), low = random.Next(3, 9);
        return pack.Where(c => c.Value == CardCodes.Wild || ((c.Suit == first || c.Suit == second) && c.Value >= low && c.Value < low + 6)).ToArray();
    }

    private static string Describe(BookSearchResult r) =>
        $"{(r.Stopped ? "stopped" : r.Solved ? "solved" : "not solved")} sets {r.TotalSets} runs {r.TotalRuns} order [{string.Join(',', r.Order)}]";
}
