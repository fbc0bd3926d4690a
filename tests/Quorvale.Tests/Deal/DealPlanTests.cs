using Quorvale.Game;

namespace Quorvale.Tests.Deal;

public class DealPlanTests
{
    private const int NewYearSeed = -1728004096;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_plan_deals_positions_into_spots_and_the_rest_onto_the_pile(bool extraJokers)
    {
        var plan = DealPlan.Create(NewYearSeed, extraJokers);
        var deck = DeckSlots.Build(extraJokers);
        Assert.Equal(ShuffleTests.Golden(extraJokers), plan.order);
        Assert.Equal(extraJokers, plan.extraJokers);

        Assert.Equal(11, plan.columns.Count);
        for (int c = 0; c < 11; c++)
        {
            Assert.Equal(c + 3, plan.columns[c].Count);
            for (int j = 0; j < c + 3; j++)
            {
                var card = plan.columns[c][j];
                int slot = plan.order[DealLayout.SpotNumber(c, j)];
                Assert.Equal(new DealtCard(slot, deck[slot].suit, deck[slot].value, deck[slot].isJoker || deck[slot].value == c + 3), card);
            }
        }

        Assert.Equal(extraJokers ? 31 : 28, plan.pile.Count);
        Assert.Equal(plan.order.Skip(88), plan.pile.Select(p => p.slot));
        Assert.All(plan.pile, p => Assert.False(p.isWild));
        Assert.Equal(plan.pile[^1].slot, plan.order[DealLayout.NextCardPosition(plan.pile.Count, extraJokers)]);
    }

    [Theory]
    [InlineData(NewYearSeed, false)]
    [InlineData(NewYearSeed, true)]
    [InlineData(42, true)]
    public void Dealt_cards_are_counted_by_rank(int seed, bool extraJokers)
    {
        var plan = DealPlan.Create(seed, extraJokers);
        Assert.Equal(88, plan.cardCountList.Sum());
        var dealt = plan.columns.SelectMany(c => c).ToList();
        for (int v = 3; v <= 13; v++) Assert.Equal(dealt.Count(d => d.value == v), plan.cardCountList[v - 3]);
        Assert.Equal(dealt.Count(d => d.value == CardCodes.WILD), plan.cardCountList[11]);
    }

    [Fact]
    public void The_same_seed_deals_the_same_table()
    {
        var a = DealPlan.Create(NewYearSeed, true);
        var b = DealPlan.Create(NewYearSeed, true);
        Assert.Equal(a.order, b.order);
        Assert.Equal(a.columns.SelectMany(c => c), b.columns.SelectMany(c => c));
        Assert.Equal(a.pile, b.pile);
        Assert.NotEqual(a.order, DealPlan.Create(NewYearSeed + 1, true).order);
    }

    [Fact]
    public void An_order_of_the_wrong_shape_is_refused()
    {
        Assert.Throws<ArgumentException>(() => DealPlan.FromOrder(0, new int[117]));
        var order = Enumerable.Range(0, 116).ToArray();
        order[5] = 116;
        Assert.Throws<ArgumentException>(() => DealPlan.FromOrder(0, order));
    }
}
