using Quorvale.Engine.Randomness;
using Quorvale.Game.Table;

namespace Quorvale.Game.Deal;

/// <summary>One card as the deal leaves it: its slot, suit and value, and whether it is wild where it lies.</summary>
public readonly record struct DealtCard(int Slot, int Suit, int Value, bool IsWild);

/// <summary>
/// A whole deal without scene objects: the order, the eleven columns top to bottom with their
/// wild cards, and the pile bottom to top (positions 88 up to the last, so the last card is drawn
/// first). Tools and tests read it; the deck manager deals the same positions into the same spots.
/// </summary>
public sealed class DealPlan
{
    private DealPlan(int seed, int[] order, DealtCard[][] columns, DealtCard[] pile, int[] cardCountList)
    {
        this.Seed = seed;
        this.Order = order;
        this.Columns = columns;
        this.Pile = pile;
        this.CardCountList = cardCountList;
    }

    public int Seed { get; }
    public IReadOnlyList<int> Order { get; }
    public IReadOnlyList<IReadOnlyList<DealtCard>> Columns { get; }
    public IReadOnlyList<DealtCard> Pile { get; }

    /// <summary>Counts by rank of the 88 cards dealt face up (entry 11: jokers).</summary>
    public IReadOnlyList<int> CardCountList { get; }

    public bool ExtraJokers => Order.Count > DeckSlots.TotalCards;

    /// <summary>Seeds a generator with <paramref name="seed"/>, shuffles and deals.</summary>
    public static DealPlan Create(int seed, bool extraJokers) =>
        FromOrder(seed, Shuffle.ShuffleDeck(new SeededRandom(seed), extraJokers));

    /// <summary>The deal of a shuffled order of 116 or 119 positions.</summary>
    public static DealPlan FromOrder(int seed, IReadOnlyList<int> order)
    {
        bool extra = order.Count == DeckSlots.SlotCount(true);
        if (!extra && order.Count != DeckSlots.TotalCards)
            throw new ArgumentException($"an order has 116 or 119 positions, not {order.Count}", nameof(order));
        var deck = DeckSlots.Build(extra);
        var copy = new int[order.Count];
        for (int p = 0; p < copy.Length; p++)
        {
            copy[p] = order[p];
            if ((uint)copy[p] >= deck.Length)
                throw new ArgumentException($"position {p} holds slot {copy[p]}, outside 0..{deck.Length - 1}", nameof(order));
        }

        var columns = new DealtCard[DealLayout.Columns][];
        for (int c = 0; c < DealLayout.Columns; c++)
        {
            int size = DealLayout.ColumnSize(c);
            columns[c] = new DealtCard[size];
            for (int j = 0; j < size; j++)
            {
                int slot = copy[DealLayout.SpotNumber(c, j)];
                var card = deck[slot];
                columns[c][j] = new DealtCard(slot, card.Suit, card.Value, CardCodes.IsWildIn(card.Value, size));
            }
        }

        var pile = new DealtCard[copy.Length - DealLayout.DealtCards];
        for (int i = 0; i < pile.Length; i++)
        {
            int slot = copy[DealLayout.DealtCards + i];
            var card = deck[slot];
            pile[i] = new DealtCard(slot, card.Suit, card.Value, false);
        }

        return new DealPlan(seed, copy, columns, pile, DealLayout.CountDealt(deck, copy));
    }
}
