/*
 * Pins which card each slot number stands for. A deck is 58 slots, five suits of eleven ranks and
 * then three jokers; the second deck starts at 58, and extra jokers take 116 to 118. Build returns
 * an array indexed by slot, checked here by samples, by joker positions and by counting.
 */
using Quorvale.Game.Table;

namespace Quorvale.Tests.Deal;

public class DeckSlotsTests
{
    /// <summary>
    /// A rank card's slot is 58 for the second deck, plus 11 for each suit before it, plus its
    /// value less 3: slot 112 is 58 + 44 + 10, the 13 of Stars.
    /// </summary>
    [Theory]
    [InlineData(0, Suits.Hearts, 3)]
    [InlineData(10, Suits.Hearts, 13)]
    [InlineData(11, Suits.Clubs, 3)]
    [InlineData(32, Suits.Diamonds, 13)]
    [InlineData(33, Suits.Spades, 3)]
    [InlineData(44, Suits.Stars, 3)]
    [InlineData(54, Suits.Stars, 13)]
    [InlineData(58, Suits.Hearts, 3)]
    [InlineData(80, Suits.Diamonds, 3)]
    [InlineData(112, Suits.Stars, 13)]
    public void Rank_slots_follow_the_numbering(int slot, Suits suit, int value)
    {
        var deck = DeckSlots.Build(extraJokers: true);
        Assert.Equal(new DeckSlot((int)suit, value, false), deck[slot]);
    }

    [Theory]
    [InlineData(false, 116, new[] { 55, 56, 57, 113, 114, 115 })]
    [InlineData(true, 119, new[] { 55, 56, 57, 113, 114, 115, 116, 117, 118 })]
    public void Jokers_sit_in_their_slots_only(bool extraJokers, int length, int[] jokerSlots)
    {
        var deck = DeckSlots.Build(extraJokers);
        Assert.Equal(length, deck.Length);
        Assert.Equal(length, DeckSlots.SlotCount(extraJokers));
        var jokers = Enumerable.Range(0, deck.Length).Where(s => deck[s].IsJoker).ToArray();
        // Compares the full list, so a missing joker fails as surely as one in a rank slot.
        Assert.Equal(jokerSlots, jokers);
        foreach (var s in jokers) Assert.Equal(new DeckSlot((int)Suits.Wild, CardCodes.Wild, true), deck[s]);
    }

    [Fact]
    public void The_second_deck_repeats_the_first_and_every_rank_card_appears_twice()
    {
        var deck = DeckSlots.Build(extraJokers: false);
        for (int k = 0; k < DeckSlots.CardCount; k++) Assert.Equal(deck[k], deck[DeckSlots.CardCount + k]);
        var rankCards = deck.Where(d => !d.IsJoker).GroupBy(d => (d.Suit, d.Value)).ToList();
        // Five suits of eleven ranks make 55 cards; two of each is 110, and six jokers bring the
        // total to 116.
        Assert.Equal(55, rankCards.Count);
        Assert.All(rankCards, g => Assert.Equal(2, g.Count()));
        Assert.All(rankCards, g => Assert.InRange(g.Key.Value, 3, 13));
        Assert.Equal(116, DeckSlots.TotalCards);
        Assert.Equal(2, DeckSlots.Decks);
    }
}
