using Quorvale.Engine.Input;
using Quorvale.Game.Cards;
using Quorvale.Game.Hints;
using Quorvale.Game.Table;
using Quorvale.Tests.Game;

namespace Quorvale.Tests.Hints;

/// <summary>The hint's choice on small tables where the best move is known, and the hint on the
/// real game scene: worked out off the frame thread, shown for about two seconds, dropped when stale.</summary>
public sealed class HintTests
{
    private const int H = 0, C = 1, D = 2, S = 3;

    /// <summary>A table whose first columns hold the given cards (value, suit) and whose drawn card
    /// is <paramref name="drawn"/>; every other column is marked solved, so only these take part.
    /// With <paramref name="emptyPile"/> the pile is drawn out first, keeping the drawn card last.</summary>
    private static TableModel Fixture((int Value, int Suit)[][] columns, (int Value, int Suit) drawn, bool emptyPile = false)
    {
        var slots = DeckSlots.Build(false);
        var free = Enumerable.Range(0, slots.Length).ToList();
        int Take(int value, int suit)
        {
            int slot = free.First(s => slots[s].Value == value && slots[s].Suit == suit);
            free.Remove(slot);
            return slot;
        }
        var order = new int[slots.Length];
        var filled = new bool[slots.Length];
        int p = 0;
        for (int c = 0; c < columns.Length; c++)
        {
            Assert.Equal(DealLayout.ColumnSize(c), columns[c].Length);
            foreach (var (value, suit) in columns[c]) { order[p] = Take(value, suit); filled[p++] = true; }
        }
        // The drawn card: the last card dealt is the first drawn; with an empty pile, the first pile card.
        int drawnAt = emptyPile ? DealLayout.DealtCards : slots.Length - 1;
        order[drawnAt] = Take(drawn.Value, drawn.Suit);
        filled[drawnAt] = true;
        for (int i = 0; i < order.Length; i++)
            if (!filled[i]) { order[i] = free[0]; free.RemoveAt(0); }
        var table = TableModel.Deal(order, PuzzleIdentity.None);
        for (int c = columns.Length; c < DealLayout.Columns; c++) Assert.True(table.ArrangeSolved(c).Done);
        if (emptyPile)
            while (table.PileCount > 0) { table.Draw(); if (table.PileCount > 0) table.DiscardDrawn(); }
        else table.Draw();
        Assert.Equal(drawn.Value, table.ValueOf(table.DrawnCard));
        return table;
    }

    public static TheoryData<string, HintKind, int, int> Cases => new()
    {
        // Column of 3 holding 8♥ 8♣ 5♦ and 8♠ drawn: the swap for 5♦ completes it.
        { "completes", HintKind.Swap, 0, 2 },
        // No swap completes; 9♦ for the Q♦ of 9♥ 9♣ Q♦ 6♠ puts three cards in a book, up from none.
        { "most cards in books", HintKind.Swap, 1, 2 },
        // 8♥ 8♣ 5♦ is one card from complete, and K♣ brings it no nearer: let it go and draw the next card.
        { "discard", HintKind.Discard, -1, -1 },
        // The same, with the pile empty: nothing helps.
        { "nothing helps", HintKind.NothingHelps, -1, -1 },
        // A joker goes where it helps most: it completes 8♥ 8♣ 5♦ in place of 5♦, where the other
        // column would only come one card nearer.
        { "joker", HintKind.Swap, 0, 2 },
        // A 4 is wild in the column of 4 only: there 9♥ 9♣ 9♠ and the 4 complete it.
        { "wild", HintKind.Swap, 1, 2 },
        // A swap may break a column's books: 8♠ would only spoil 7♥ 7♣ 7♦ 10♠; discarding keeps them.
        { "discard keeps books", HintKind.Discard, -1, -1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_hint_chooses_the_move_known_to_be_best(string fixture, HintKind kind, int column, int spot)
    {
        (int, int)[] three = { (8, H), (8, C), (5, D) };
        (int, int)[] solvedNot = { (9, H), (9, C), (12, D), (6, S) };
        (int, int)[] dull = { (11, S), (6, H), (13, D) };
        var table = fixture switch
        {
            "completes" => Fixture([three], (8, S)),
            "most cards in books" => Fixture([dull, solvedNot], (9, D)),
            "discard" => Fixture([three], (13, C)),
            "nothing helps" => Fixture([dull, [(12, H), (10, C), (5, S), (6, D)]], (13, C), emptyPile: true),
            "joker" => Fixture([three, solvedNot], (CardCodes.Wild, (int)Suits.Wild)),
            "wild" => Fixture([three, [(9, H), (9, C), (12, D), (9, S)]], (4, D)),
            _ => Fixture([dull, [(7, H), (7, C), (7, D), (10, S)]], (8, S)),
        };
        var hint = HintFinder.Find(table);
        Assert.Equal(kind, hint.Kind);
        Assert.Equal(column, hint.Column);
        Assert.Equal(spot, hint.Spot);
    }

    [Fact]
    public void The_hint_says_why_the_swap_is_best()
    {
        (int, int)[] three = { (8, H), (8, C), (5, D) };
        (int, int)[] dull = { (11, S), (6, H), (13, D) };
        Assert.Equal("Hint: swap it here: completes column 3", HintFinder.Find(Fixture([three], (8, S))).Text);
        Assert.Equal("Hint: swap it here: brings column 4 one card from complete",
            HintFinder.Find(Fixture([dull, [(9, H), (9, C), (12, D), (6, S)]], (9, D))).Text);
        Assert.Equal("Hint: no swap helps: tap the pile to draw the next card", HintFinder.Find(Fixture([three], (13, C))).Text);

        // 6♣ beside the 6♥ of K♠ 6♥ Q♦ 10♣ is the best there is, and still leaves two cards to find.
        var two = HintFinder.Find(Fixture([[(11, S), (7, H), (13, D)], [(13, S), (6, H), (12, D), (10, C)]], (6, C)));
        Assert.Equal((HintKind.Swap, 1, 2), (two.Kind, two.Column, two.Short));
        Assert.Equal("Hint: swap it here: brings column 4 2 cards from complete", two.Text);
    }

    [Fact]
    public void Without_a_drawn_card_the_hint_says_so()
    {
        var table = TableModel.Deal(Enumerable.Range(0, DeckSlots.SlotCount(false)).ToArray(), PuzzleIdentity.None);
        Assert.Equal(HintKind.NoDrawnCard, HintFinder.Find(table).Kind);
    }

    [Fact]
    public void H_marks_the_target_for_two_seconds_and_a_hint_for_a_table_that_changed_is_dropped()
    {
        using var s = new GameSession(daily: false).Dealt();
        var hints = s.Game.Hints;
        s.Host.PressKey(Key.H);
        s.Host.AdvanceUntilDone(() => hints.LastShown != null, "the hint");
        var hint = hints.LastShown!.Value;
        var panel = s.Host.FindRequired("HintMessage");
        Assert.True(panel.IsShown);
        var marked = hint.Kind == HintKind.Swap ? s.CardAt(hint.Column, hint.Spot) : hint.Kind == HintKind.Discard ? s.Deck.ViewOf(s.Game.Table.PileTop) : null;
        if (marked != null) Assert.Equal(CardView.HintTint, marked.Tint);
        s.Host.Advance(2.1);
        Assert.False(panel.IsShown);
        if (marked != null) Assert.NotEqual(CardView.HintTint, marked.Tint);

        // A finder held back until the player has moved: its answer is for a table gone by. (On the
        // table of the first hint, asking again just shows that hint again: draw a card first.)
        s.TapPile();
        s.Host.Advance(0.3);
        using var gate = new ManualResetEventSlim(false);
        hints.FinderOverride = (t, stop) => { gate.Wait(TimeSpan.FromSeconds(10), CancellationToken.None); return HintFinder.Find(t, stop); };
        s.PressButton("HintButton");
        Assert.True(hints.IsThinking);
        s.TapPile();
        gate.Set();
        s.Host.AdvanceUntilDone(() => !hints.IsThinking, "the held hint's end");
        Assert.Equal(hint, hints.LastShown);
        Assert.Contains(s.Host.LogLines, l => l.StartsWith("Hint dropped", StringComparison.Ordinal));
        Assert.False(panel.IsShown);
        Assert.Equal(2, hints.HintCount);
    }

    [Fact]
    public void A_held_H_is_one_hint_and_the_next_one_counts_after_the_table_changed()
    {
        using var s = new GameSession(daily: false).Dealt();
        var hints = s.Game.Hints;
        // A held key: a press every 1/30 s for a second and a half.
        for (int i = 0; i < 45; i++)
        {
            s.Host.PressKey(Key.H);
            s.Host.Advance(1.0 / 30);
        }
        s.Host.AdvanceUntilDone(() => !hints.IsThinking && hints.LastShown != null, "the hint");
        Assert.Equal(1, hints.HintCount);
        Assert.True(s.Host.FindRequired("HintMessage").IsShown);

        s.TapPile();
        s.Host.Advance(0.5);
        s.Host.PressKey(Key.H);
        s.Host.AdvanceUntilDone(() => !hints.IsThinking, "the second hint");
        Assert.Equal(2, hints.HintCount);
    }
}
