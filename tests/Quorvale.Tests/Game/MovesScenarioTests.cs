/*
 * Exercises swaps, drags, inserts and draws from the pile, and compares cards, spots, drawing
 * order and tints before and after. A tap changes the table at once, so many assertions follow it
 * directly. Draws after a swap, arrivals among the discards and the dimming of columns take time,
 * and the tests advance the clock just past them. The expected values rest on the default session,
 * a daily game of a fixed date with the extra jokers in play.
 */
using System.Numerics;
using Quorvale.Game.Art;
using Quorvale.Game.Cards;
using Quorvale.Game.Table;

namespace Quorvale.Tests.Game;

/// <summary>A player's moves, made with the pointer on the real game scene.</summary>
public sealed class MovesScenarioTests
{
    [Fact]
    public void Tap_swap_discards_the_column_card_and_draws_the_next_half_a_second_later()
    {
        using var s = new GameSession().Dealt();
        var drawn = s.Drawn!;
        var target = s.CardAt(4, 2);
        // The sibling index is the drawing order in the overlapping column. The incoming card must
        // take it over, or it would lie wrongly above or below its neighbours.
        int targetOrder = target.GameObject.GetSiblingIndex();
        int pile = s.Game.DeckPileCount;

        s.Swap(target);

        Assert.Same(drawn, s.Column(4).Spots[2].Who);
        Assert.Same(s.Column(4).Spots[2], drawn.ColumnSpot);
        Assert.Null(target.ColumnSpot);
        Assert.Equal(targetOrder, drawn.GameObject.GetSiblingIndex());
        // Between the swap and the scheduled draw no card is drawn; 0.55 seconds is just past that
        // half second.
        Assert.Null(s.Drawn);
        Assert.False(s.Game.Moves.SelectActive);
        s.Host.Advance(0.55);
        Assert.NotNull(s.Drawn);
        Assert.NotSame(drawn, s.Drawn);
        Assert.Equal(pile - 1, s.Game.DeckPileCount);
        s.WaitForSearches();
        Assert.Contains(target.GameObject, s.Game.CardsDealtView.CardLayoutPanel.Children);
    }

    [Fact]
    public void Dragging_the_drawn_card_enlarges_the_target_dims_other_columns_and_drops_into_its_place()
    {
        using var s = new GameSession().Dealt();
        var drawn = s.Drawn!;
        var target = s.CardAt(6, 3);
        var targetRest = target.GameObject.Position;
        var from = GameSession.StripPoint(drawn);
        // The card is held by its top strip, so the pointer stops 60 units above the spot's centre
        // to bring the card's body over it.
        var to = new Vector2(s.Column(6).Spots[3].Spot.Position.X, s.Column(6).Spots[3].Spot.Position.Y + 60);

        s.Host.Drag(from, to, steps: 10, release: false);
        Assert.True(target.Expanded);
        // Growing for the drop also shifts the target 50 units left and 30 down from its rest.
        Assert.Equal(targetRest + new Vector3(-50, -30, 0), target.GameObject.Position);
        Assert.Equal(0.95f, target.GameObject.LocalScale.X, 4);
        // Dimming is delayed: the other columns are still opaque here and reach 0.05 only after
        // the next 0.8 seconds, while the target's own column stays at 1.
        Assert.Equal(1f, s.CardAt(0, 0).Tint.A);

        s.Host.Advance(0.5 + 0.3);
        Assert.Equal(0.05f, s.CardAt(0, 0).Tint.A, 3);
        Assert.Equal(1f, s.CardAt(6, 0).Tint.A, 3);

        s.Host.Release(to);
        Assert.False(target.Expanded);
        Assert.Same(drawn, s.Column(6).Spots[3].Who);
        Assert.False(drawn.IsDragged);
        Assert.False(s.Game.Moves.SelectActive);
        // The dropped card glides in at 10 units a step.
        Assert.True(drawn.CoroutineIsRunning);
        // Measured over a single frame, so the distance is the length of one glide step.
        var p0 = drawn.GameObject.Position;
        s.Host.Frame();
        Assert.Equal(10f, Vector3.Distance(p0, drawn.GameObject.Position), 3);
        s.Host.Advance(0.3);
        Assert.Equal(1f, s.CardAt(0, 0).Tint.A, 3);
    }

    [Fact]
    public void A_long_drag_across_other_columns_ends_with_one_target_enlarged_and_the_rest_dimmed()
    {
        using var s = new GameSession(daily: false).Dealt();
        var drawn = s.Drawn!;
        var target = s.CardAt(6, 4);
        var spot = s.Column(6).Spots[4].Spot.Position;
        // Thirty small steps carry the card across the columns in between, where other cards may
        // grow and must shrink again.
        s.Host.Drag(GameSession.StripPoint(drawn), new Vector2(spot.X, spot.Y + 60), steps: 30, release: false);
        s.Host.Advance(2);
        // The held card and the deck must agree: ExpandedCard names the target, and no second card
        // is still grown.
        Assert.Same(target, drawn.ExpandedCard);
        Assert.Single(s.Deck.Deck, slot => slot.Who!.Expanded);
        Assert.Equal(0.05f, s.CardAt(0, 0).Tint.A, 3);
        s.Host.Release();
        Assert.Same(drawn, s.Column(6).Spots[4].Who);
    }

    [Fact]
    public void Releasing_the_drawn_card_over_no_card_puts_it_back()
    {
        using var s = new GameSession().Dealt();
        var drawn = s.Drawn!;
        var rest = drawn.GameObject.Position;
        s.Host.Drag(GameSession.StripPoint(drawn), new Vector2(1500, 120), steps: 8);
        // Compared without a further wait, so the card has to be back at its rest when the drag
        // ends.
        Assert.Equal(rest, drawn.GameObject.Position);
        Assert.Same(drawn, s.Drawn);
        Assert.Null(drawn.ColumnSpot);
        Assert.False(s.Game.Moves.SelectActive);
        Assert.Equal(CardView.NormalTint, drawn.Tint);
    }

    [Theory]
    [InlineData(1, 3, new[] { 0, 2, 3, 1, 4 })] // P Q R S T: Q onto S gives P R S Q T
    [InlineData(3, 1, new[] { 0, 3, 1, 2, 4 })] // S onto Q gives P S Q R T
    public void Insert_moves_a_card_within_its_column_and_each_spot_keeps_its_drawing_order(int from, int onto, int[] expected)
    {
        // Expected lists old indexes by new place. The card is taken out and put in at the index
        // of the one tapped: 1 onto 3 leaves 0 2 3 4, then gives 0 2 3 1 4.
        using var s = new GameSession().Dealt();
        // Column 2 holds 2 + 3 = 5 cards, so this takes in the whole column.
        var before = Enumerable.Range(0, 5).Select(j => s.CardAt(2, j)).ToArray();
        var orders = before.Select(c => c.GameObject.GetSiblingIndex()).ToArray();
        int pile = s.Game.DeckPileCount;
        var drawn = s.Drawn;

        s.Tap(before[from]);
        Assert.Equal(CardView.HighlightTint, before[from].Tint);
        s.Host.Advance(0.3);
        s.Tap(before[onto]);

        var after = Enumerable.Range(0, 5).Select(j => s.CardAt(2, j)).ToArray();
        Assert.Equal(expected.Select(i => before[i]), after);
        // Drawing order belongs to the spot: the cards change places while the list of indexes
        // from top to bottom stays the same.
        Assert.Equal(orders, after.Select(c => c.GameObject.GetSiblingIndex()));
        Assert.Equal(CardView.NormalTint, before[from].Tint);
        // An insert is no draw and no discard.
        Assert.Equal(pile, s.Game.DeckPileCount);
        Assert.Same(drawn, s.Drawn);
        Assert.Empty(s.Game.Table.Discards);
    }

    [Fact]
    public void A_move_between_two_columns_is_refused_with_the_error_sound()
    {
        using var s = new GameSession().Dealt();
        var a = s.CardAt(2, 1);
        var b = s.CardAt(6, 4);
        s.Tap(a);
        s.Host.Advance(0.3);
        // Counted before the second tap, so that sounds from earlier moves cannot satisfy the
        // check for the buzz.
        int sounds = s.Host.SoundsPlayed.Count;
        s.Tap(b);
        Assert.Same(a, s.CardAt(2, 1));
        Assert.Same(b, s.CardAt(6, 4));
        Assert.False(s.Game.Moves.SelectActive);
        Assert.Contains(s.Host.SoundsPlayed.Skip(sounds), p => p.Clip == SoundBank.ErrorBuzz);
    }

    [Fact]
    public void Tapping_the_same_card_twice_deselects_it_and_a_quick_double_tap_opens_the_sort_dialog()
    {
        using var s = new GameSession().Dealt();
        var card = s.CardAt(5, 2);
        s.Tap(card);
        // Six frames are short enough for a double tap. The second tap then does two things: it
        // drops the selection and opens the dialog for the card's column.
        s.Host.AdvanceFrames(6);
        s.Tap(card);
        Assert.False(s.Game.Moves.SelectActive);
        Assert.Equal(CardView.NormalTint, card.Tint);
        var dialog = s.Game.SortColumnViewController;
        Assert.True(dialog.GameObject.IsShown);
        Assert.Equal(5, dialog.SelectedColumn);

        s.PressButton("Sort cancel");
        Assert.False(dialog.GameObject.IsShown);
        s.Host.Advance(0.4);
        var other = s.CardAt(7, 1);
        s.Tap(other);
        // After 0.3 seconds the second tap is too late for a double tap, so the dialog must stay
        // closed.
        s.Host.Advance(0.3);
        s.Tap(other);
        Assert.False(dialog.GameObject.IsShown);
    }

    [Fact]
    public void Tapping_the_pile_discards_the_drawn_card_and_draws_by_hand()
    {
        using var s = new GameSession().Dealt();
        var old = s.Drawn!;
        var selected = s.CardAt(3, 0);
        // A column card is selected first to show that drawing from the pile clears a selection
        // and its tint.
        s.Tap(selected);
        s.Host.Advance(0.3);
        int pile = s.Game.DeckPileCount;
        s.TapPile();
        Assert.False(s.Game.Moves.SelectActive);
        Assert.Equal(CardView.NormalTint, selected.Tint);
        Assert.NotSame(old, s.Drawn);
        Assert.Equal(pile - 1, s.Game.DeckPileCount);
        s.Host.Advance(1);
        Assert.Contains(old.GameObject, s.Game.CardsDealtView.CardLayoutPanel.Children);
    }

    [Fact]
    public void A_draw_by_hand_right_after_a_swap_is_not_covered_by_the_scheduled_draw()
    {
        using var s = new GameSession().Dealt();
        s.Swap(s.CardAt(8, 4));
        s.Host.Advance(0.1);
        s.TapPile();
        var byHand = s.Drawn!;
        // Read after the draw by hand, so an unchanged count later means that the scheduled draw
        // took no card.
        int pile = s.Game.DeckPileCount;
        // Together with the 0.1 seconds before, this passes the half second at which the draw
        // after the swap was due.
        s.Host.Advance(0.6);
        Assert.Same(byHand, s.Drawn);
        Assert.Equal(pile, s.Game.DeckPileCount);
        Assert.Equal(DealLayout.DrawnCardSpot, SpotOf(s, byHand));
        // Counts cards outside the columns that lie within 0.01 units of the drawn card's spot. A
        // second one would be hidden under the first, which checking Drawn alone would miss.
        int onDrawnSpot = s.Deck.Deck.Count(slot => slot.Who != null && slot.Who.ColumnSpot == null
            && Vector3.Distance(slot.Who.GameObject.Position, s.Game.Spots[DealLayout.DrawnCardSpot].Position) < 0.01f);
        Assert.Equal(1, onDrawnSpot);
    }

    [Fact]
    public void The_pile_counter_hides_when_the_last_card_is_drawn()
    {
        using var s = new GameSession().Dealt();
        // 119 cards less 88 on the table and one drawn leaves 30.
        Assert.Equal(30, s.Game.DeckPileCount);
        Assert.Equal("30", s.Game.DeckCounterText.Text);
        while (s.Game.DeckPileCount > 0)
        {
            s.TapPile();
            s.Host.AdvanceFrames(3);
        }
        Assert.False(s.Game.DeckCounterContainer.IsShown);
        Assert.NotNull(s.Drawn);
    }

    /// <summary>
    /// Gives -1 for a card anywhere else, so the caller's comparison fails while a card is still
    /// gliding in.
    /// </summary>
    private static int SpotOf(GameSession s, CardView card) =>
        Vector3.Distance(card.GameObject.Position, s.Game.Spots[DealLayout.DrawnCardSpot].Position) < 0.01f ? DealLayout.DrawnCardSpot : -1;
}
