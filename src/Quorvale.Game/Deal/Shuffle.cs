using Quorvale.Engine.Randomness;
using Quorvale.Game.Table;

namespace Quorvale.Game.Deal;

/// <summary>
/// The seeded shuffle. Every draw and its order is part of the daily puzzle: the same seed must
/// give the same order on every machine, so the draws below are not to be reordered or merged.
/// </summary>
public static class Shuffle
{
    /// <summary>Marks a position of the order that has no card yet.</summary>
    public const int Unfilled = 999;

    /// <summary>
    /// Shuffles 116 positions, or 119 with extra jokers, and returns the order: entry p is the
    /// deck slot of the card at position p. Log "Total cards shuffled: " + the result's length.
    /// </summary>
    public static int[] ShuffleDeck(SeededRandom random, bool extraJokers) =>
        ShuffleDeck(random.Range, extraJokers);

    /// <summary>The same over any draw of a float in [min, max], either bound included.</summary>
    public static int[] ShuffleDeck(Func<float, float, float> range, bool extraJokers)
    {
        int n = DeckSlots.SlotCount(extraJokers);
        var order = new int[n];
        var remaining = new List<int>(n);
        for (int i = 0; i < n; i++)
        {
            order[i] = Unfilled;
            remaining.Add(i);
        }

        if (!extraJokers)
        {
            for (int i = 0; i < n; i++) order[i] = TakeCard(range, remaining);
            return order;
        }

        // The extra jokers go into the pile first, so they never reach a column. Each takes the
        // place of the highest slot number left, which leaves 0..115 for the rest.
        int first = DealLayout.DealtCards, last = n - 1;
        for (int a = DeckSlots.FirstExtraJoker; a < n; a++)
        {
            int p;
            do p = (int)range(first, last);
            while (order[p] != Unfilled);
            order[p] = a;
            remaining.RemoveAt(remaining.Count - 1);
        }
        for (int i = n - 1; i >= 0; i--)
        {
            if (order[i] == Unfilled) order[i] = TakeCard(range, remaining);
        }
        return order;
    }

    /// <summary>
    /// Draws from [0, count] and takes that element out of the remaining list. The removal
    /// shifts the later elements down, keeping their order; swapping with the last element
    /// instead would deal a different game.
    /// </summary>
    private static int TakeCard(Func<float, float, float> range, List<int> remaining)
    {
        int k = PickIndex(range(0f, remaining.Count), remaining.Count);
        int slot = remaining[k];
        remaining.RemoveAt(k);
        return slot;
    }

    /// <summary>
    /// The index a card-picking draw from [0, count] selects: the draw truncated toward zero,
    /// except that a draw of exactly count (the generator may return its upper bound) picks the
    /// last element, count - 1. Both shuffles pick through here, so every deal excludes the
    /// upper bound the same way.
    /// </summary>
    public static int PickIndex(float draw, int count)
    {
        int k = (int)draw;
        return k >= count ? count - 1 : k;
    }
}
