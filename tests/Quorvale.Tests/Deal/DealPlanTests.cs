/*
 * Checks how DealPlan turns a seed and the extra-joker choice into a table. Create shuffles an
 * order of deck slots; its first 88 positions fill the columns and the rest form the pile. The
 * tests rebuild both from Order, DeckSlots and DealLayout, and also check the rank counts,
 * repeatability and the orders FromOrder refuses.
 */
using Quorvale.Game.Deal;
using Quorvale.Game.Table;

namespace Quorvale.Tests.Deal;

public class DealPlanTests
{
    /// <summary>
    /// Must stay the seed behind ShuffleTests.Golden, which the first test compares with.
    /// </summary>
    private const int NewYearSeed = -1728004096;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_plan_deals_positions_into_spots_and_the_rest_onto_the_pile(bool extraJokers)
    {
        var plan = DealPlan.Create(NewYearSeed, extraJokers);
        var deck = DeckSlots.Build(extraJokers);
        Assert.Equal(ShuffleTests.Golden(extraJokers), plan.Order);
        Assert.Equal(extraJokers, plan.ExtraJokers);

        Assert.Equal(11, plan.Columns.Count);
        for (int c = 0; c < 11; c++)
        {
            Assert.Equal(c + 3, plan.Columns[c].Count);
            for (int j = 0; j < c + 3; j++)
            {
                var card = plan.Columns[c][j];
                int slot = plan.Order[DealLayout.SpotNumber(c, j)];
                // Order holds slot numbers, so the card comes from deck[slot]. It is wild if it is
                // a joker or its value equals the column's size, such as an 8 in column 5.
                Assert.Equal(new DealtCard(slot, deck[slot].Suit, deck[slot].Value, deck[slot].IsJoker || deck[slot].Value == c + 3), card);
            }
        }

        // 119 - 88 = 31 with the extra jokers, 116 - 88 = 28 without.
        Assert.Equal(extraJokers ? 31 : 28, plan.Pile.Count);
        Assert.Equal(plan.Order.Skip(88), plan.Pile.Select(p => p.Slot));
        // Holds for jokers too: the wild mark is given only to cards dealt into a column.
        Assert.All(plan.Pile, p => Assert.False(p.IsWild));
        // The pile is drawn from its end, so its last entry must sit at the next-card position.
        Assert.Equal(plan.Pile[^1].Slot, plan.Order[DealLayout.NextCardPosition(plan.Pile.Count, extraJokers)]);
    }

    [Theory]
    [InlineData(NewYearSeed, false)]
    [InlineData(NewYearSeed, true)]
    [InlineData(42, true)]
    public void Dealt_cards_are_counted_by_rank(int seed, bool extraJokers)
    {
        var plan = DealPlan.Create(seed, extraJokers);
        Assert.Equal(88, plan.CardCountList.Sum());
        var dealt = plan.Columns.SelectMany(c => c).ToList();
        // Counts go by printed rank: an 8 that is wild in the 8-spot column still counts as an 8,
        // in entry 5.
        for (int v = 3; v <= 13; v++) Assert.Equal(dealt.Count(d => d.Value == v), plan.CardCountList[v - 3]);
        Assert.Equal(dealt.Count(d => d.Value == CardCodes.Wild), plan.CardCountList[11]);
    }

    [Fact]
    public void The_same_seed_deals_the_same_table()
    {
        var a = DealPlan.Create(NewYearSeed, true);
        var b = DealPlan.Create(NewYearSeed, true);
        Assert.Equal(a.Order, b.Order);
        Assert.Equal(a.Columns.SelectMany(c => c), b.Columns.SelectMany(c => c));
        Assert.Equal(a.Pile, b.Pile);
        Assert.NotEqual(a.Order, DealPlan.Create(NewYearSeed + 1, true).Order);
    }

    [Fact]
    public void An_order_of_the_wrong_shape_is_refused()
    {
        // 117 is neither of the two deck lengths, 116 and 119.
        Assert.Throws<ArgumentException>(() => DealPlan.FromOrder(0, new int[117]));
        var order = Enumerable.Range(0, 116).ToArray();
        // The length is right, but 5 is now missing and 116 lies outside 0 to 115.
        order[5] = 116;
        Assert.Throws<ArgumentException>(() => DealPlan.FromOrder(0, order));
    }
}
