/*
 * Exercises TableModel without scenes or saved games, from a deal through every move used here to
 * its byte form. Expected values follow from the deal: column c holds c + 3 cards, so the eleven
 * columns take 3 + 4 + ... + 13 = 88, and the rest form the pile. Tests clone the table before an
 * action and compare with SameAs afterwards, while CheckWhole returns null as long as the cards
 * are all accounted for. The helpers Empty and Solve bring a table quickly into states that the
 * refusal and random play tests need.
 */
using Quorvale.Engine.Randomness;
using Quorvale.Game.Deal;
using Quorvale.Game.Table;

namespace Quorvale.Tests.Table;

/// <summary>The table model on its own: the deal, each move and each refusal, and that no card is
/// ever lost or doubled whatever is played.</summary>
public class TableModelTests
{
    /// <summary>
    /// The same seed gives the same deal, so the tests can name columns and spots outright. Without
    /// extra jokers the deck has 88 + 28 = 116 cards, with them 88 + 31 = 119.
    /// </summary>
    private static TableModel Dealt(int seed = 7, bool extraJokers = false) =>
        TableModel.Deal(Shuffle.ShuffleDeck(new SeededRandom(seed), extraJokers), PuzzleIdentity.Random(seed, replay: false), "2026-12-24");

    [Theory]
    [InlineData(false, 28)]
    [InlineData(true, 31)]
    public void A_deal_fills_every_spot_puts_the_rest_on_the_pile_and_counts_the_dealt_cards_as_seen(bool extraJokers, int pile)
    {
        var order = Shuffle.ShuffleDeck(new SeededRandom(3), extraJokers);
        var t = TableModel.Deal(order, PuzzleIdentity.None);

        Assert.Equal(pile, t.PileCount);
        // The order is dealt from its front and the pile is drawn from its end, so the last card
        // of the order is the first one drawn.
        Assert.Equal(order[^1], t.PileTop);
        Assert.Equal(order[0], t.CardAt(0, 0));
        // Index 3 opens column 1 because column 0 holds three cards; index 87 is the last of the
        // 88 dealt, in the thirteenth spot of column 10.
        Assert.Equal(order[3], t.CardAt(1, 0));
        Assert.Equal(order[87], t.CardAt(10, 12));
        Assert.Equal(88, t.SeenCounts.Sum());
        Assert.False(t.HasDrawnCard);
        Assert.Empty(t.Discards);
        Assert.Null(t.CheckWhole());
    }

    [Fact]
    public void Drawing_takes_the_top_card_and_counts_it_seen_and_a_draw_by_hand_discards_the_waiting_card()
    {
        var t = Dealt();
        // PileCard counts down from the top: 0 is the top card and 1 the one drawn after it.
        int top = t.PileTop, next = t.PileCard(1);
        Assert.True(t.Draw().Done);
        Assert.Equal(top, t.DrawnCard);
        Assert.Equal(27, t.PileCount);
        Assert.Equal(89, t.SeenCounts.Sum());

        var byHand = t.DrawByHand();
        // Card is the card just drawn, Other the one that had to leave for it.
        Assert.Equal((next, top), (byHand.Card, byHand.Other));
        Assert.Equal(next, t.DrawnCard);
        Assert.Equal(new[] { top }, t.Discards);
        Assert.Equal(new CardLocation(CardPlace.Discards, -1, 0), t.Locate(top));
        // A pile card's spot is its index in the dealt order. After two draws 26 of 28 cards are
        // left, at 88 to 113, so the top is 88 + 25 and the next one 88 + 24.
        Assert.Equal(new CardLocation(CardPlace.Pile, -1, 88 + 24), t.Locate(t.PileCard(1)));
        Assert.Null(t.CheckWhole());
    }

    [Fact]
    public void A_swap_puts_the_drawn_card_in_the_spot_and_discards_the_card_that_lay_there()
    {
        var t = Dealt();
        t.Draw();
        int drawn = t.DrawnCard, replaced = t.CardAt(4, 2);
        var r = t.Swap(4, 2);
        Assert.Equal((drawn, replaced), (r.Card, r.Other));
        Assert.Equal(drawn, t.CardAt(4, 2));
        Assert.Equal(new CardLocation(CardPlace.Column, 4, 2), t.Locate(drawn));
        Assert.False(t.HasDrawnCard);
        Assert.Equal(new[] { replaced }, t.Discards);
        Assert.Null(t.CheckWhole());
    }

    /// <summary>
    /// The target is the spot the card has once the move is done, not a gap between cards: 0 to 4
    /// gives 1, 2, 3, 4, 0, 5, 6. Column 4 has seven cards, so 6 is its last spot.
    /// </summary>
    [Theory]
    [InlineData(0, 4, new[] { 1, 2, 3, 4, 0, 5, 6 })]
    [InlineData(4, 0, new[] { 4, 0, 1, 2, 3, 5, 6 })]
    [InlineData(5, 6, new[] { 0, 1, 2, 3, 4, 6, 5 })]
    [InlineData(6, 0, new[] { 6, 0, 1, 2, 3, 4, 5 })]
    public void An_insert_moves_one_card_and_the_cards_between_close_up(int from, int to, int[] expectedSpotsFromBefore)
    {
        var t = Dealt();
        var before = Enumerable.Range(0, 7).Select(j => t.CardAt(4, j)).ToArray();
        Assert.True(t.Insert(4, from, to).Done);
        Assert.Equal(expectedSpotsFromBefore.Select(j => before[j]), Enumerable.Range(0, 7).Select(j => t.CardAt(4, j)));
        Assert.Null(t.CheckWhole());
    }

    [Fact]
    public void A_sort_lays_out_the_same_cards_in_a_new_order_and_a_solved_column_keeps_its_books()
    {
        var t = Dealt();
        var cards = Enumerable.Range(0, 5).Select(j => t.CardAt(2, j)).ToArray();
        var reversed = cards.Reverse().ToArray();
        Assert.True(t.ApplyOrder(2, reversed).Done);
        Assert.Equal(reversed, Enumerable.Range(0, 5).Select(j => t.CardAt(2, j)));

        // The second argument must match the cards the column holds; the last one is the order
        // kept as its books. The two differ here, so BookOrder can be told apart from the order on
        // the table.
        Assert.True(t.MarkSolved(2, reversed, 1, 1, cards).Done);
        // A solved column may still be laid out anew, although Insert and Swap refuse it. The
        // solved mark, the counts and the book order must come through unchanged.
        Assert.True(t.ApplyOrder(2, cards).Done);
        Assert.True(t.IsSolved(2));
        Assert.Equal((1, 1), (t.SetsIn(2), t.RunsIn(2)));
        Assert.Equal(cards, t.BookOrder(2));
    }

    /// <summary>
    /// Each row gives a name, a preparation, the move and the refusal expected. The limits come
    /// from the column sizes: column 11 is one past the last, spot 3 is one past column 0 with its
    /// three cards, and spot 6 one past column 3 with its six. The row with a card the column no
    /// longer holds swaps out spot 2 of column 1 and then offers that card from the top of the
    /// discards.
    /// </summary>
    public static TheoryData<string, Action<TableModel>, Func<TableModel, MoveResult>, MoveRefusal> Refusals() => new()
    {
        { "draw with a card waiting", t => t.Draw(), t => t.Draw(), MoveRefusal.CardAlreadyDrawn },
        { "draw from an empty pile", Empty, t => t.Draw(), MoveRefusal.PileEmpty },
        { "draw by hand from an empty pile", Empty, t => t.DrawByHand(), MoveRefusal.PileEmpty },
        { "swap with no drawn card", _ => { }, t => t.Swap(0, 0), MoveRefusal.NoDrawnCard },
        { "swap into a column that is not there", t => t.Draw(), t => t.Swap(11, 0), MoveRefusal.BadColumn },
        { "swap into a spot that is not there", t => t.Draw(), t => t.Swap(0, 3), MoveRefusal.BadSpot },
        { "swap into a negative spot", t => t.Draw(), t => t.Swap(0, -1), MoveRefusal.BadSpot },
        { "swap into a solved column", t => { Solve(t, 0); t.Draw(); }, t => t.Swap(0, 1), MoveRefusal.ColumnSolved },
        { "insert within a solved column", t => Solve(t, 3), t => t.Insert(3, 0, 2), MoveRefusal.ColumnSolved },
        { "insert onto the same spot", _ => { }, t => t.Insert(3, 2, 2), MoveRefusal.SameSpot },
        { "insert beyond the column", _ => { }, t => t.Insert(3, 0, 6), MoveRefusal.BadSpot },
        { "discard with no drawn card", _ => { }, t => t.DiscardDrawn(), MoveRefusal.NoDrawnCard },
        { "sort with a card of another column", _ => { }, t => t.ApplyOrder(0, [t.CardAt(0, 0), t.CardAt(0, 1), t.CardAt(1, 0)]), MoveRefusal.NotTheColumnsCards },
        { "sort with a card twice", _ => { }, t => t.ApplyOrder(0, [t.CardAt(0, 0), t.CardAt(0, 0), t.CardAt(0, 1)]), MoveRefusal.NotTheColumnsCards },
        { "sort with too few cards", _ => { }, t => t.ApplyOrder(0, [t.CardAt(0, 0), t.CardAt(0, 1)]), MoveRefusal.NotTheColumnsCards },
        { "solve with cards the column no longer holds", t => { t.Draw(); t.Swap(1, 2); }, t => t.MarkSolved(1, [t.CardAt(1, 0), t.CardAt(1, 1), t.Discards[^1], t.CardAt(1, 3)], 1, 0, []), MoveRefusal.NotTheColumnsCards },
        { "solve a solved column again", t => Solve(t, 0), t => Solve(t, 0), MoveRefusal.ColumnSolved },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_move_says_why_and_changes_nothing(string what, Action<TableModel> setUp, Func<TableModel, MoveResult> move, MoveRefusal why)
    {
        var t = Dealt();
        setUp(t);
        // Copied after the preparation, so that only the refused move itself is compared.
        var before = t.Clone();
        var result = move(t);
        Assert.True(result.Refusal == why, $"{what}: {result.Refusal}, expected {why}");
        Assert.Equal(TableModel.NoCard, result.Card);
        Assert.True(before.SameAs(t), what + " changed the table");
    }

    [Fact]
    public void Random_play_never_loses_or_doubles_a_card_and_ends_with_the_pile_empty()
    {
        for (int seed = 0; seed < 40; seed++)
        {
            var t = Dealt(seed, extraJokers: seed % 2 == 0);
            var random = new Random(seed);
            for (int step = 0; step < 400 && !t.IsOver; step++)
            {
                // The upper bound of Next is exclusive: columns run from -1 to 11 and spots from
                // -1 to 13, so both reach past each end of the table. Refused moves are wanted
                // here, since they must keep the cards whole too.
                int c = random.Next(-1, 12), j = random.Next(-1, 14);
                // Every choice comes from the seeded generator, so the seed and step in the
                // failure message are enough to find the same play again. An order for a column
                // that does not exist is given as an empty list, because its cards cannot be read.
                var r = random.Next(7) switch
                {
                    0 => t.Draw(),
                    1 => t.DrawByHand(),
                    2 => t.Swap(c, j),
                    3 => t.Insert(c, j, random.Next(0, 13)),
                    4 => t.DiscardDrawn(),
                    5 => c is >= 0 and < 11 ? t.ApplyOrder(c, Enumerable.Range(0, t.ColumnSize(c)).Select(k => t.CardAt(c, k)).Reverse().ToArray()) : t.ApplyOrder(c, []),
                    _ => c is >= 0 and < 11 ? Solve(t, c) : t.Draw(),
                };
                var whole = t.CheckWhole();
                Assert.True(whole == null, $"seed {seed} step {step} ({r.Refusal}): {whole}");
            }
            // Plays out what is left: a waiting card is let go before the next draw, which would
            // otherwise be refused, and the loop ends only when the last drawn card is gone too.
            while (t.PileCount > 0 || t.HasDrawnCard) { if (t.HasDrawnCard) t.DiscardDrawn(); else t.Draw(); }
            Assert.True(t.IsOver);
            Assert.Equal(0, t.PileCount);
            // A swap trades one card for another, so the columns still hold 88 and all the others,
            // 28 or 31, must be among the discards.
            Assert.Equal(t.CardCount, 88 + t.Discards.Count);
        }
    }

    [Fact]
    public void A_copy_is_independent_and_bytes_bring_the_same_table_back()
    {
        var t = Dealt(11, extraJokers: true);
        t.Draw();
        t.Swap(5, 3);
        t.DrawByHand();
        Solve(t, 0);
        t.Insert(7, 0, 9);

        // Only the copy lets its card go; the original must still have one waiting, which it would
        // not if the two shared state.
        var copy = t.Clone();
        copy.DiscardDrawn();
        Assert.False(copy.SameAs(t));
        Assert.True(t.HasDrawnCard);

        // The bytes hold the deal and its kind and seed; the replay mark and a draw still to come
        // travel beside them in the saved game.
        Assert.True(t.DrawPending, "a swap is followed by a draw");
        var back = TableModel.FromBytes(t.ToBytes(), out var problem, t.Puzzle, t.DrawPending);
        Assert.True(back != null, problem);
        Assert.True(back.SameAs(t));
        Assert.Equal(t.Puzzle, back.Puzzle);
    }

    [Fact]
    public void Damaged_bytes_are_refused_with_a_reason_and_never_throw()
    {
        var bytes = Dealt().ToBytes();
        for (int length = 0; length < bytes.Length; length += 7)
            Assert.Null(TableModel.FromBytes(bytes[..length], out _));
        var random = new Random(5);
        for (int i = 0; i < 300; i++)
        {
            var damaged = (byte[])bytes.Clone();
            // Flips a single bit of a single byte.
            damaged[random.Next(damaged.Length)] ^= (byte)(1 << random.Next(8));
            var table = TableModel.FromBytes(damaged, out var problem);
            // A flip may land in a count that stays consistent (a seed, a date); what is read is whole.
            if (table != null) Assert.Null(table.CheckWhole());
            else Assert.NotEmpty(problem);
        }

        // The drawn card's field set to a card that lies in a column: one card in two places.
        var doubled = Dealt();
        doubled.Draw();
        var written = doubled.ToBytes();
        // Comes to 848: 28 bytes before the order, of which 11 are the date as one byte and ten
        // characters, then 116 ints of order, 88 ints of column cards and one more int. It holds
        // only for a deck of 116 and a date of that length.
        const int drawnField = 4 + 4 + 1 + 4 + 11 + 4 + 116 * 4 + 88 * 4 + 4;
        // Confirms the offset before anything is overwritten, so a changed byte layout fails here
        // and not as a puzzling result below.
        Assert.Equal(doubled.DrawnCard, BitConverter.ToInt32(written, drawnField));
        BitConverter.GetBytes(doubled.CardAt(0, 0)).CopyTo(written, drawnField);
        Assert.Null(TableModel.FromBytes(written, out var twice));
        Assert.Contains("is in 2 places", twice);
    }

    private static void Empty(TableModel t)
    {
        while (t.PileCount > 0) t.DrawByHand();
        // Each draw by hand lets the previous card go, but the last one drawn is still waiting.
        // Without this step a plain draw would be refused for that card and not for the empty
        // pile.
        t.DiscardDrawn();
    }

    /// <summary>
    /// Marks the column with its cards as they lie, using them as the book order too. The count of
    /// one set and no runs is handed in, not searched for, so this works on whichever cards were
    /// dealt.
    /// </summary>
    private static MoveResult Solve(TableModel t, int column)
    {
        var cards = Enumerable.Range(0, t.ColumnSize(column)).Select(j => t.CardAt(column, j)).ToArray();
        return t.MarkSolved(column, cards, 1, 0, cards);
    }
}
