using Quorvale.Game.Table;

namespace Quorvale.Tests.Game;

/// <summary>Wild marks of placed cards, and the blinking label with the dot that hints where a drawn card is wild.</summary>
public sealed class WildAndHintScenarioTests
{
    private static void DrawUntilNatural(GameSession s)
    {
        while (s.Drawn!.CardValue == CardCodes.Wild)
        {
            s.TapPile();
            s.Host.AdvanceFrames(2);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_card_placed_into_the_column_of_its_rank_is_wild_there_and_nowhere_else(bool ownColumn)
    {
        using var s = new GameSession().Dealt();
        DrawUntilNatural(s);
        var drawn = s.Drawn!;
        // A rank N card is wild in the column of N spots, which is column N - 3.
        int column = ownColumn ? drawn.CardValue - 3 : (drawn.CardValue - 3 + 1) % 11;
        s.Swap(s.CardAt(column, 1));
        Assert.Same(drawn, s.CardAt(column, 1));
        Assert.Equal(ownColumn, drawn.IsWild);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drawn_card_blinks_the_label_of_its_column_and_dots_it_unless_that_column_is_complete(bool complete)
    {
        using var s = new GameSession().Dealt();
        while (s.Deck.GetNextCardToDeal(s.Game.DeckPileCount)!.CardValue == CardCodes.Wild)
        {
            s.TapPile();
            // Past a double tap's time: a quicker tap would be the second half of a double click.
            s.Host.Advance(0.3);
        }
        var next = s.Deck.GetNextCardToDeal(s.Game.DeckPileCount)!;
        int column = next.CardValue - 3;
        if (complete)
        {
            TestTable.Solve(s, column);
            s.WaitForSearches();
        }

        s.TapPile();
        Assert.Same(next, s.Drawn);
        var label = s.Game.ColumnNumbers[column];
        Assert.Equal(!complete, s.Game.DotPlacement.IsShown);
        Assert.Equal(!complete, label.IsBlinking);
        // The blink lights the label and darkens it every half second; a steady label stays dark.
        // Either way its number stays shown, over the wild dot.
        bool lit = label.Lit;
        s.Host.Advance(0.5);
        Assert.Equal(complete, label.Lit == lit);
        Assert.True(label.GameObject.IsShown);
        Assert.All(s.Game.ColumnNumbers.Where(l => l != label), l => Assert.True(l.GameObject.IsShown && !l.Lit));
    }
}
