using System.Collections.Concurrent;
using Quorvale.Tests.Analysis;

namespace Quorvale.Bench;

/// <summary>
/// `find-hard [samples-per-size] [keep-per-size]`: draws random columns of 10 to 13 cards from the
/// pack (with and without the extra jokers) and prints those on which the step-by-step search takes
/// the most steps, in the format of HardColumns.txt.
/// </summary>
public static class HardColumnFinder
{
    public static void Run(string[] args)
    {
        var samples = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 20_000;
        var keep = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3;
        Console.WriteLine($"# The columns of 10 to 13 on which the step-by-step search took the most steps, out of {samples}");
        Console.WriteLine("# random columns per size (half with the extra jokers), System.Random seeds 7000 + 1000 x size + chunk of 100.");
        Console.WriteLine("# Format: column size, then the cards from spot 0; the number is the step count.");
        for (var size = 10; size <= 13; size++)
        {
            var found = new ConcurrentBag<(long Steps, string Cards)>();
            var chunks = Math.Min(1000, samples / 100);
            Parallel.For(0, chunks, chunk =>
            {
                var random = new Random(7000 + size * 1000 + chunk);
                var pack = ColumnFixtures.Pack(chunk % 2 == 1);
                for (var k = 0; k < 100; k++)
                {
                    var column = ColumnFixtures.Draw(random, pack, size);
                    var steps = ReferenceBookSearch.Run(column)!.Value.SearchCount;
                    found.Add((steps, ColumnFixtures.Format(column)));
                }
            });
            foreach (var (steps, cards) in found.OrderByDescending(f => f.Steps).Take(keep))
                Console.WriteLine($"{size} {cards}   # {steps}");
        }
    }
}
