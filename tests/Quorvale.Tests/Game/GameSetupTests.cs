/*
 * Checks the opening of a game on its own clock: the deal at once, the column layout about half a
 * second later, the first draw about two seconds in. Tests of the opening advance the host by hand
 * to stop between those moments, while tests of the labels and of the idle table call Dealt to get
 * past them. Column index c stands for rank c + 3 throughout, which is how cards, columns and
 * labels are matched.
 */
using Quorvale.Game.Analysis;
using Quorvale.Game.Deal;
using Quorvale.Game.Persistence;
using Quorvale.Game.Table;

namespace Quorvale.Tests.Game;

/// <summary>The start of a game: the deck, the deal onto the table, the pile, labels and the first draw.</summary>
public sealed class GameSetupTests
{
    [Theory]
    [InlineData(null, 119, 31)] // no settings file: extra jokers play
    [InlineData(true, 119, 31)]
    [InlineData(false, 116, 28)]
    public void The_deck_and_pile_follow_the_extra_jokers_setting(bool? extraJokers, int cards, int pile)
    {
        using var s = new GameSession(extraJokers: extraJokers);
        Assert.Equal(cards, s.Deck.Deck.Count(slot => slot.Who != null));
        Assert.Equal(pile, s.Game.DeckPileCount);
        // The columns hold 3 to 13 cards, 88 in all and all seen. That leaves 119 - 88 = 31 for
        // the pile, or 116 - 88 = 28 without the extra jokers.
        Assert.Equal(88, s.Game.Table.SeenCounts.Sum());
        Assert.Null(s.Drawn);
        // The two waits bracket the first draw: none by 1.9 seconds, one by 2.1.
        s.Host.Advance(1.9);
        Assert.Null(s.Drawn);
        s.Host.Advance(0.2);
        Assert.NotNull(s.Drawn);
        Assert.Equal((pile - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), s.Game.DeckCounterText.Text);
        // The drawn card counts as seen too, so 88 becomes 89.
        Assert.Equal(89, s.Game.Table.SeenCounts.Sum());
    }

    [Fact]
    public void The_table_is_dealt_exactly_as_the_deal_plan_of_the_day()
    {
        using var s = new GameSession(extraJokers: true);
        // The session's default date is NewYear, so the same seed must give the same order.
        var plan = DealPlan.Create(SeedChoice.DateSeed(GameSession.NewYear), extraJokers: true);
        Assert.Equal(plan.Order, s.Deck.Order);
        for (int c = 0; c < 11; c++)
        {
            for (int j = 0; j < c + 3; j++)
            {
                var card = s.CardAt(c, j);
                var expected = plan.Columns[c][j];
                Assert.Equal((expected.Value, expected.Suit, expected.IsWild), (card.CardValue, card.CardSuit, card.IsWild));
            }
        }
        Assert.Contains("Total cards shuffled: 119", s.Host.LogLines);
        Assert.Equal("2024-01-01", s.Prefs.GetString(PreferenceKeys.TodayDate));
    }

    [Fact]
    public void Half_a_second_after_the_deal_every_column_is_laid_out_by_value_and_then_searched()
    {
        using var s = new GameSession();
        s.Host.Advance(0.55);
        Assert.Equal(11, s.Host.LogLines.Count(l => l.StartsWith("**** Sorting Column ", StringComparison.Ordinal)));
        Assert.Contains("**** Sorting Column 13Now *****", s.Host.LogLines);
        var values = s.Column(10).Spots.Select(sp => sp.Who!.CardValue).ToArray();
        // Wild cards are split off first, so they go last whatever their code: 5, wild, 12, 9
        // becomes 12, 9, 5, wild.
        var expected = values.Where(v => v != CardCodes.Wild).OrderByDescending(v => v).Concat(values.Where(v => v == CardCodes.Wild));
        Assert.Equal(expected, values);
        s.Host.Advance(0.3);
        s.WaitForSearches();
        Assert.Equal(11, s.Host.LogLines.Count(l => l.StartsWith(ColumnSearch.DoneLinePrefix, StringComparison.Ordinal)));
    }

    [Fact]
    public void Column_labels_sit_under_their_columns_and_a_drawn_card_makes_its_label_blink_with_the_dot()
    {
        using var s = new GameSession().Dealt();
        var names = new[] { "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K" };
        for (int i = 0; i < 11; i++)
        {
            var label = s.Game.ColumnNumbers[i];
            Assert.Equal(names[i], label.ColumnName.Text);
            var bottom = s.Column(i).Spots[^1].Spot.Position;
            Assert.Equal(bottom.X, label.GameObject.Position.X, 3);
            Assert.True(label.GameObject.Position.Y < bottom.Y - 100);
        }
        // Draw until a card that is not wild anywhere it could go: its column's label blinks.
        while (s.Drawn!.CardValue == CardCodes.Wild) { s.TapPile(); s.Host.Advance(0.3); }
        var drawn = s.Drawn!;
        // Rank minus 3 gives the column: a 3 belongs to index 0, a king (13) to index 10.
        var blinking = s.Game.ColumnNumbers[drawn.CardValue - 3];
        Assert.True(blinking.IsBlinking);
        Assert.True(s.Game.DotPlacement.IsShown);
        Assert.Equal(s.Column(drawn.CardValue - 3).Spots[^1].Spot.Position.X, s.Game.DotPlacement.Position.X, 3);
        // Blinking flips Lit while the object stays shown, so both are checked after half a
        // second.
        bool lit = blinking.Lit;
        s.Host.Advance(0.5);
        Assert.NotEqual(lit, blinking.Lit);
        Assert.True(blinking.GameObject.IsShown);

        // The next draw stops the blink and shows the label steadily.
        s.TapPile();
        // The new card may belong to the same column, whose label then rightly blinks on; the
        // checks are skipped in that case. Math.Max keeps a value below 3 from giving a negative
        // index.
        if (s.Game.ColumnNumbers[Math.Max(0, s.Drawn!.CardValue - 3)] != blinking)
        {
            Assert.False(blinking.IsBlinking);
            Assert.True(blinking.GameObject.IsShown);
            Assert.False(blinking.Lit);
        }
    }

    [Fact]
    public void A_table_waiting_for_the_player_allocates_nothing_frame_after_frame()
    {
        using var s = new GameSession(daily: false).Dealt();
        s.Host.Advance(3); // the label of the drawn card's column keeps blinking meanwhile
        // Best of three rounds: the runtime's own compilation may allocate once in a while; a
        // per-frame allocation of the game shows in every round.
        long best = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.Host.AdvanceFrames(300);
            // The counter covers this thread alone, and the smallest round is kept, so one round
            // of 300 frames without allocation is enough to pass.
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, best);
    }
}
