using Quorvale.Game.Table;

namespace Quorvale.Tests.Analysis;

public class BookSearchTests
{
    // Column size, cards from spot 0, solved, sets, runs, cards in book order ("" when not solved).
    public static TheoryData<int, string, bool, int, int, string> Columns => new()
    {
        { 3, "6H 8H 7H", true, 0, 1, "8H 7H 6H" },
        { 3, "7H 6H 8H", true, 0, 1, "8H 7H 6H" },
        { 3, "8H 8C 8S", true, 1, 0, "8H 8C 8S" },
        { 3, "8H 7C 6H", false, 0, 0, "" },
        // Still open at three cards: counted as a set.
        { 3, "8H JK JK", true, 1, 0, "8H JK JK" },
        // 3 is wild in a column of 3.
        { 3, "JK 8H 3D", true, 1, 0, "8H JK 3D" },
        // Wild cards fill the gap and carry the run below 3.
        { 4, "5S 3S JK JK", true, 0, 1, "5S JK 3S JK" },
        { 4, "8H 7H 6H 8C", false, 0, 0, "" },
        // Open at three cards, a run only from the fourth: still counted as a set.
        { 5, "6H JK JK 9H", true, 1, 0, "9H JK JK 6H" },
        { 6, "8H 8C 8S 5D 4D 3D", true, 1, 1, "8H 8C 8S 5D 4D 3D" },
        // Books come out in the order found: the first card's book first.
        { 6, "5D 8H 4D 8C 3D 8S", true, 1, 1, "5D 4D 3D 8H 8C 8S" },
        // The set must give its fourth card back to the run.
        { 6, "8H 8C 8S 8D 7D 6D", true, 1, 1, "8H 8C 8S 8D 7D 6D" },
        // No book may begin with a wild card.
        { 3, "JK 3D JK", false, 0, 0, "" },
        { 5, "JK 5H JK 5S 5C", false, 0, 0, "" },
        // A run never climbs above its first card.
        { 4, "6H 7H 8H 9H", true, 0, 1, "9H 8H 7H 6H" },
        { 3, "6H 7H JK", true, 0, 1, "7H 6H JK" },
        // Fewer than three cards left for a book.
        { 5, "8H 8C 8S 9D 9C", false, 0, 0, "" },
        // The hard column of 13: no arrangement exists.
        { 13, "9C 6H KX JH 8X JD JS KD JK 9X JC JX 9D", false, 0, 0, "" },
    };

    [Theory]
    [MemberData(nameof(Columns))]
    public void Finds_the_books_of_a_column(int size, string cards, bool solved, int sets, int runs, string order)
    {
        var column = ColumnFixtures.Parse(size, cards);
        var ours = BookSearch.Run(column);
        var reference = ReferenceBookSearch.Run(column)!.Value;

        foreach (var (name, result) in new[] { ("ours", ours), ("reference", reference) })
        {
            Assert.False(result.Stopped, name);
            Assert.Equal((solved, sets, runs, order), (result.Solved, result.TotalSets, result.TotalRuns, InBookOrder(column, result)));
        }
    }

    [Theory]
    [MemberData(nameof(Columns))]
    public void A_given_order_buffer_holds_the_same_order_and_is_the_result(int size, string cards, bool solved, int sets, int runs, string order)
    {
        var column = ColumnFixtures.Parse(size, cards);
        var buffer = new int[column.Length];
        var plain = BookSearch.Run(column);
        var buffered = BookSearch.Run(column, default, buffer);

        Assert.Equal((solved, sets, runs), (buffered.Solved, buffered.TotalSets, buffered.TotalRuns));
        Assert.Equal(plain.Order, buffered.Order);
        Assert.Equal(order, InBookOrder(column, buffered));
        if (solved) Assert.Same(buffer, buffered.Order);
        // A buffer of another length is left alone: the order gets an array of its own.
        var wrong = new int[column.Length + 1];
        Assert.Equal(plain.Order, BookSearch.Run(column, default, wrong).Order);
        Assert.All(wrong, v => Assert.Equal(0, v));
    }

    [Theory]
    [InlineData(4, "8H 8C 8S -")]
    [InlineData(4, "- 8H 8C 8S")]
    [InlineData(6, "8H 8C - 8S 5D 4D")]
    [InlineData(3, "- - -")]
    public void A_column_with_an_empty_spot_is_never_solved(int size, string cards)
    {
        var column = ColumnFixtures.Parse(size, cards);
        var ours = BookSearch.Run(column);
        Assert.False(ours.Solved);
        Assert.Empty(ours.Order);
        Assert.Equal((0, 0), (ours.TotalSets, ours.TotalRuns));
        // The step-by-step search agrees, though it may leave counts behind when it gives up at the gap.
        Assert.False(ReferenceBookSearch.Run(column)!.Value.Solved);
    }

    [Fact]
    public void Every_search_starts_afresh_on_a_reused_worker()
    {
        var solvable = ColumnFixtures.Parse(6, "8H 8C 8S 5D 4D 3D");
        var unsolvable = ColumnFixtures.Parse(6, "8H 8C 8S 5D 4D 3C");
        for (var i = 0; i < 3; i++)
        {
            Assert.True(BookSearch.Run(solvable).Solved);
            var failed = BookSearch.Run(unsolvable);
            Assert.Equal((false, 0, 0, 0), (failed.Solved, failed.TotalSets, failed.TotalRuns, failed.Order.Length));
        }
    }

    [Fact]
    public void A_search_whose_token_has_fired_stops_at_its_first_step()
    {
        using var stop = new CancellationTokenSource();
        stop.Cancel();
        var result = BookSearch.Run(ColumnFixtures.Parse(13, HardColumn), stop.Token);
        Assert.True(result.Stopped);
        Assert.False(result.Solved);
        Assert.Equal(1, result.SearchCount);
    }

    [Fact]
    public void A_search_stops_at_the_step_after_its_token_fires()
    {
        // Needs hundreds of steps even with every shortcut taken.
        var column = ColumnFixtures.Parse(13, "5D 5X 5H KX 5C JK 7H JK 5S 7H KD 9C 6D");
        var full = BookSearch.Run(column);
        Assert.True(full.SearchCount > 200, $"only {full.SearchCount} steps");

        using var stop = new CancellationTokenSource();
        var result = BookSearch.Run(column, stop.Token, step =>
        {
            if (step == 100) stop.Cancel();
        });
        Assert.True(result.Stopped);
        Assert.Equal(100, result.SearchCount);

        // The worker's next search is whole again.
        var again = BookSearch.Run(column);
        Assert.Equal((full.Solved, full.TotalSets, full.TotalRuns), (again.Solved, again.TotalSets, again.TotalRuns));
        Assert.Equal(full.Order, again.Order);
    }

    [Fact]
    public void A_worker_cancelled_at_any_moment_ends_with_a_whole_result_or_stopped()
    {
        var columns = new[] { ColumnFixtures.Parse(13, HardColumn), ColumnFixtures.Parse(13, "5D 5X 5H KX 5C JK 7H JK 5S 7H KD 9C 6D") };
        var expected = columns.Select(c => BookSearch.Run(c)).ToArray();
        for (var round = 0; round < 20; round++)
        {
            using var stop = new CancellationTokenSource();
            var bad = 0;
            var stoppedSeen = false;
            var worker = new Thread(() =>
            {
                for (var i = 0; !stoppedSeen; i++)
                {
                    var r = BookSearch.Run(columns[i % 2], stop.Token);
                    if (r.Stopped) stoppedSeen = true;
                    else if (r.Solved != expected[i % 2].Solved || !r.Order.SequenceEqual(expected[i % 2].Order)) bad++;
                }
            });
            worker.Start();
            Thread.Sleep(1);
            stop.Cancel();
            Assert.True(worker.Join(RealWaits.Deadline), "the worker did not end after the stop");
            Assert.Equal(0, bad);
        }
    }

    [Fact]
    public void Rejects_columns_it_cannot_hold()
    {
        Assert.Throws<ArgumentException>(() => BookSearch.Run(new SearchCard[14]));
        Assert.Throws<ArgumentException>(() => BookSearch.Run([new SearchCard(2, 0, false), new SearchCard(5, 0, false), new SearchCard(6, 0, false)]));
    }

    internal const string HardColumn = "9C 6H KX JH 8X JD JS KD JK 9X JC JX 9D";

    private static string InBookOrder(SearchCard[] column, BookSearchResult result) =>
        string.Join(' ', result.Order.Select(i => CardNotation.Format(column[i].Value, column[i].Suit)));
}
