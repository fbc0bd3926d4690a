using Quorvale.Game.Table;

namespace Quorvale.Tests.Game;

/// <summary>Small things a player runs into at the table, each played as it was met.</summary>
public sealed class RoughEdgesScenarioTests
{
    [Fact]
    public void A_double_click_on_the_pile_draws_one_card_and_the_next_tap_after_it_landed_draws_again()
    {
        using var s = new GameSession().Dealt();
        int pile = s.Game.DeckPileCount;
        var before = s.Drawn!;
        // Two clicks 0.15 s apart, as a quick double click: the second finds the first's card barely shown.
        s.TapPile();
        s.Host.Advance(0.15);
        var drawn = s.Drawn!;
        s.TapPile();
        s.Host.AdvanceFrames(2);
        Assert.Equal(pile - 1, s.Game.DeckPileCount);
        Assert.Same(drawn, s.Drawn);
        Assert.Equal(CardPlace.Discards, before.Location.Place);

        // Once it has lain there a double tap's time, the pile draws again.
        s.Host.Advance(0.15);
        Assert.False(drawn.CoroutineIsRunning);
        Assert.True(drawn.FaceUp);
        s.TapPile();
        s.Host.AdvanceFrames(2);
        Assert.Equal(pile - 2, s.Game.DeckPileCount);
        Assert.Equal(CardPlace.Discards, drawn.Location.Place);
    }
}
