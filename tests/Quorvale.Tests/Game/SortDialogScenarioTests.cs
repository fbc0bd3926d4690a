using System.Numerics;
using Quorvale.Game.Analysis;
using Quorvale.Game.Cards;

namespace Quorvale.Tests.Game;

/// <summary>Re-ordering a column through the sort dialog, opened by a double tap on one of its cards.</summary>
public sealed class SortDialogScenarioTests
{
    // The 5-spot column of the examples: the 5 of spades is wild there but sorts with the spades.
    private static readonly string[] Mixed = { "9C", "JK", "4H", "5S", "7H" };

    private static void OpenDialogOn(GameSession s, CardView card)
    {
        s.Tap(card);
        s.Host.AdvanceFrames(6);
        s.Tap(card);
        Assert.True(s.Game.SortColumnViewController.GameObject.IsShown, "the double tap opened no sort dialog");
    }

    private static int DoneLines(GameSession s) =>
        s.Host.LogLines.Count(l => l.StartsWith(ColumnSearch.DoneLinePrefix, StringComparison.Ordinal));

    private static bool AtRest(Column column) =>
        column.Spots.All(sp => !sp.Who!.CoroutineIsRunning && Vector3.Distance(sp.Who.GameObject.Position, sp.Spot.Position) < 0.01f);

    [Theory]
    [InlineData("Sort by suit", new[] { "4H", "7H", "9C", "5S", "JK" }, true)]
    [InlineData("Sort by value", new[] { "9C", "7H", "5S", "4H", "JK" }, true)]
    [InlineData("Sort by book", new[] { "9C", "JK", "4H", "5S", "7H" }, true)] // no books: every card keeps its spot
    [InlineData("Sort cancel", new[] { "9C", "JK", "4H", "5S", "7H" }, false)]
    public void Each_button_shows_its_order_at_once_and_a_search_follows_a_quarter_second_later(string button, string[] order, bool searched)
    {
        using var s = new GameSession().Dealt();
        ColumnArrangement.Arrange(s, 2, Mixed);
        var column = s.Column(2);
        var others = Enumerable.Range(0, 11).Where(c => c != 2).ToDictionary(c => c, c => ColumnArrangement.Names(s.Column(c)));
        int doneLines = DoneLines(s);
        int sortLines = s.Host.LogLines.Count;

        OpenDialogOn(s, s.CardAt(2, 1));
        Assert.Equal(2, s.Game.SortColumnViewController.SelectedColumn);
        s.PressButton(button);

        Assert.False(s.Game.SortColumnViewController.GameObject.IsShown);
        Assert.Equal(order, ColumnArrangement.Names(column));
        Assert.All(column.Spots, sp => Assert.Same(sp, sp.Who!.ColumnSpot));
        Assert.All(column.Spots, sp => Assert.True(sp.Who!.FaceUp));
        Assert.Equal(searched, s.Host.LogLines.Skip(sortLines).Contains("**** Sorting Column 5Now *****"));
        foreach (var (c, names) in others) Assert.Equal(names, ColumnArrangement.Names(s.Column(c)));

        bool SearchStarted() => column.IsSearching || DoneLines(s) > doneLines;
        s.Host.Advance(0.2);
        Assert.False(SearchStarted(), "the search began before a quarter second had passed");
        s.Host.Advance(0.1);
        Assert.Equal(searched, SearchStarted());
        s.WaitForSearches();
        Assert.Equal(searched ? doneLines + 1 : doneLines, DoneLines(s));
        Assert.True(AtRest(column));
        Assert.Equal(order, ColumnArrangement.Names(column));
        Assert.False(column.Solved);
    }

    [Fact]
    public void A_completed_column_shows_its_books_turns_over_and_keeps_them_when_sorted_again()
    {
        using var s = new GameSession().Dealt();
        // The 6-spot column: a set of eights and a run of hearts, scattered.
        ColumnArrangement.Arrange(s, 3, "3H", "8S", "5H", "8H", "4H", "8C");
        var column = s.Column(3);
        OpenDialogOn(s, s.CardAt(3, 0));
        s.PressButton("Sort by book");
        s.WaitForSearches();

        Assert.True(column.Solved);
        // The books in the order found: the first eight in spot order opens the set.
        Assert.Equal(new[] { "8S", "8H", "8C", "5H", "4H", "3H" }, ColumnArrangement.Names(column));
        Assert.All(column.Spots, sp => Assert.False(sp.Who!.FaceUp));
        Assert.Equal((1, 1), (column.TotalSets, column.TotalRuns));
        int chimes = s.Host.SoundsPlayed.Count(p => p.Clip == Column.CompletedSoundName);
        Assert.Equal(1, chimes);

        // A double tap on its face-down cards opens the dialog too; the chosen order shows face up.
        OpenDialogOn(s, s.CardAt(3, 2));
        s.PressButton("Sort by suit");
        Assert.Equal(new[] { "3H", "4H", "5H", "8H", "8C", "8S" }, ColumnArrangement.Names(column));
        Assert.All(column.Spots, sp => Assert.True(sp.Who!.FaceUp));
        s.Host.Advance(0.3);
        s.WaitForSearches();
        // The search that follows ends at once and turns the cards back; the books still count.
        Assert.All(column.Spots, sp => Assert.False(sp.Who!.FaceUp));
        Assert.Equal(new[] { "3H", "4H", "5H", "8H", "8C", "8S" }, ColumnArrangement.Names(column));
        Assert.Equal((1, 1), (column.TotalSets, column.TotalRuns));
        Assert.Equal(chimes, s.Host.SoundsPlayed.Count(p => p.Clip == Column.CompletedSoundName));
    }

    [Fact]
    public void A_second_sort_while_the_first_still_glides_leaves_every_card_at_its_latest_spot()
    {
        using var s = new GameSession().Dealt();
        // The queen of stars goes from the top to the bottom by suit, and back to the top by value.
        ColumnArrangement.Arrange(s, 10, "QX", "3H", "4H", "5H", "6C", "7C", "8C", "9D", "10D", "3S", "4S", "5S", "6H");
        var column = s.Column(10);
        var queen = s.CardAt(10, 0);
        OpenDialogOn(s, s.CardAt(10, 11));
        s.PressButton("Sort by suit");
        Assert.Same(queen, s.CardAt(10, 12));
        // Past the end of the first double tap's window, which would otherwise cut the next one short.
        s.Host.AdvanceFrames(8);
        // The 5 of spades keeps spot 11 by suit; only the queen, far from there yet, is drawn over it.
        OpenDialogOn(s, s.CardAt(10, 11));
        s.PressButton("Sort by value");
        Assert.Same(queen, s.CardAt(10, 0));
        Assert.True(queen.CoroutineIsRunning);
        s.WaitForSearches();
        Assert.Equal(new[] { "QX", "10D", "9D", "8C", "7C", "6H", "6C", "5H", "5S", "4H", "4S", "3H", "3S" }, ColumnArrangement.Names(column));
        Assert.True(AtRest(column), "a card came to rest away from the spot of its latest move");
    }
}
