/*
 * Measures how cards move, fade, scale and stack in a dealt game session, mostly by comparing
 * their state before and after a single frame. Each test deals its own table, triggers a move
 * through the session or starts a card routine, then steps the host by frames or seconds. Starting
 * positions have to be read after the action and before the next frame, because running a frame
 * already moves the cards.
 */
using System.Numerics;
using Quorvale.Game.Art;
using Quorvale.Game.Cards;
using Quorvale.Game.Table;

namespace Quorvale.Tests.Game;

/// <summary>How cards travel, fade and grow, measured frame by frame on the dealt table.</summary>
public sealed class CardMovementTests
{
    /// <summary>
    /// Runs one frame as a side effect, so every call moves the whole game on and two calls measure
    /// two different steps.
    /// </summary>
    private static float StepOf(GameSession s, CardView card)
    {
        var before = card.GameObject.Position;
        s.Host.Frame();
        return Vector3.Distance(before, card.GameObject.Position);
    }

    [Fact]
    public void Cards_move_180_a_step_to_the_pile_and_drawn_spots_120_to_the_discards_and_glide_at_10()
    {
        using var s = new GameSession().Dealt();
        var drawn = s.Drawn!;
        // Looked up before the tap, because afterwards the top of the pile is another card.
        var top = s.Deck.GetNextCardToDeal(s.Game.DeckPileCount)!;

        s.TapPile(); // the old drawn card leaves for the discards, the top card comes to the drawn spot
        // The old card is not in the discards panel yet; it is still travelling, which is why its
        // step can be measured.
        Assert.Equal(0, CountInPanel(s, drawn));
        var toDiscard = drawn.GameObject.Position;
        var toDrawn = top.GameObject.Position;
        s.Host.Frame();
        Assert.Equal(120f, Vector3.Distance(toDiscard, drawn.GameObject.Position), 2);
        // A step never passes its goal: with less than 180 left, the card covers just what
        // remains.
        Assert.Equal(Math.Min(180f, Vector3.Distance(toDrawn, s.Game.Spots[DealLayout.DrawnCardSpot].Position)),
            Vector3.Distance(toDrawn, top.GameObject.Position), 2);

        // An insert glides at 10 a step.
        s.WaitForSearches();
        var a = s.CardAt(3, 0);
        s.Tap(a);
        s.Host.Advance(0.3);
        s.Tap(s.CardAt(3, 4));
        Assert.Equal(10f, StepOf(s, a), 3);
    }

    [Fact]
    public void Only_the_first_placement_after_a_tap_swap_is_fast()
    {
        using var s = new GameSession().Dealt();
        var drawn = s.Drawn!;
        s.Swap(s.CardAt(10, 6));
        // Read after the swap and before any frame, so StepOf below measures the very first step
        // towards the spot.
        var start = drawn.GameObject.Position;
        var spot = s.Column(10).Spots[6].Spot.Position;
        Assert.Equal(Math.Min(180f, Vector3.Distance(start, spot)), StepOf(s, drawn), 2);
    }

    [Fact]
    public void A_discard_arrives_in_the_dealt_cards_panel_face_up_at_scale_07_with_its_large_face()
    {
        using var s = new GameSession().Dealt();
        var drawn = s.Drawn!;
        s.TapPile();
        // The card leaves face down; it has to be face up only once it has arrived, which the 1.5
        // seconds below allow for.
        Assert.False(drawn.FaceUp);
        Assert.Contains(s.Host.SoundsPlayed, p => p.Clip == SoundBank.CardSwish);
        s.Host.Advance(1.5);
        Assert.Same(s.Game.CardsDealtView.CardLayoutPanel, drawn.GameObject.Parent);
        Assert.Equal(new Vector3(0.7f, 0.7f, 1), drawn.GameObject.LocalScale);
        Assert.True(drawn.FaceUp);
        Assert.Same(drawn.LargeCardFront, drawn.ShownSprite);
    }

    [Fact]
    public void A_column_card_enlarged_and_shrunk_is_back_exactly_where_it_was()
    {
        using var s = new GameSession().Dealt();
        var card = s.CardAt(7, 4);
        var position = card.GameObject.Position;
        // No frame runs before the checks, so the shift by (-50, -30) and the larger scale must
        // come from the part of the routine that runs at once on starting.
        card.StartRoutine(card.ExpandCard());
        Assert.Equal(position + new Vector3(-50, -30, 0), card.GameObject.Position);
        Assert.Equal(0.95f, card.GameObject.LocalScale.X, 5);
        Assert.Equal(0.95f, card.GameObject.LocalScale.Y, 5);
        card.ShrinkCard();
        // Compared without tolerance: shrinking must undo the shift completely, or a card would
        // creep a little each time it is enlarged.
        Assert.Equal(position, card.GameObject.Position);
        Assert.Equal(new Vector3(0.6f, 0.6f, 1), card.GameObject.LocalScale);
    }

    [Theory]
    [InlineData(0.05f, 0.25f)]
    [InlineData(1f, 0.25f)]   // fading to the opacity it already has still takes the whole time
    [InlineData(0.5f, 0.1f)]
    public void A_fade_shows_the_start_first_and_ends_on_the_first_frame_at_or_after_its_time(float target, float seconds)
    {
        using var s = new GameSession().Dealt();
        var card = s.CardAt(2, 0);
        var fade = s.Game.StartRoutine(card.FadeCardTo(target, seconds));
        // Starting the fade must not change the opacity yet; the card is still fully opaque until
        // a frame has run.
        Assert.Equal(1f, card.Tint.A);
        int frames = 0;
        while (fade.IsRunning)
        {
            s.Host.Frame();
            frames++;
        }
        // At 60 frames a second, 0.25 s takes 15 frames and 0.1 s takes 6. Taking off 1e-6 keeps a
        // rounding error from lifting a whole product to the next frame.
        Assert.Equal((int)Math.Ceiling(seconds * 60 - 1e-6), frames);
        Assert.Equal(target, card.Tint.A);
    }

    [Fact]
    public void Drawing_orders_follow_the_places_cards_are_sent_to()
    {
        using var s = new GameSession().Dealt();
        var table = s.Game.GameObject;
        var drawn = s.Drawn!;
        // A card sent to a numbered spot goes on top of all its siblings.
        Assert.Equal(table.Children.Count - 1, drawn.GameObject.GetSiblingIndex());
        // Within a column, lower spots lie over higher ones.
        var column = s.Column(10);
        // Needs a card on every spot of the column. The indexes are read in spot order, so being
        // equal to their sorted copy means that they rise down the column.
        var orders = column.Spots.Select(sp => sp.Who!.GameObject.GetSiblingIndex()).ToArray();
        Assert.Equal(orders.Order(), orders);
        // The wild-card dot asks for place 60, the labels for 70: both among the table's children.
        Assert.Equal(60, s.Game.DotPlacement.GetSiblingIndex());
    }

    /// <summary>
    /// Compares by object identity, so the result is 1 if this very card lies in the panel and 0 if
    /// not.
    /// </summary>
    private static int CountInPanel(GameSession s, CardView card) =>
        s.Game.CardsDealtView.CardLayoutPanel.Children.Count(c => c == card.GameObject);
}
