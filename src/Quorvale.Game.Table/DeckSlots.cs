namespace Quorvale.Game.Table;

/// <summary>
/// What one physical card is: its suit, its value and whether it is a joker. The deck manager's
/// <c>CardType</c> adds the card object built for the slot (<c>Who</c>) to these three, so this
/// part stays free of scene objects and can be dealt by tools and tests.
/// </summary>
public readonly record struct DeckSlot(int Suit, int Value, bool IsJoker);

/// <summary>The deck slot table: two identical decks of 58, then the optional extra jokers.</summary>
public static class DeckSlots
{
    /// <summary>Cards in one deck: five suits of the ranks 3..13, plus three jokers.</summary>
    public const int CardCount = 58;

    public const int Decks = 2;

    /// <summary>Slots of the two decks; the extra jokers come on top of this count.</summary>
    public const int TotalCards = CardCount * Decks;

    public const int ExtraJokers = 3;

    /// <summary>First slot of an extra joker (116).</summary>
    public const int FirstExtraJoker = TotalCards;

    private const int Ranks = 11;
    private const int LowestRank = 3;
    private const int RankCards = 5 * Ranks;

    /// <summary>116 slots, or 119 with extra jokers.</summary>
    public static int SlotCount(bool extraJokers) => TotalCards + (extraJokers ? ExtraJokers : 0);

    /// <summary>
    /// Slots 0..57 are the first deck and 58..115 the second, in the same order: per-deck offset
    /// k 0..54 is suit k / 11, value 3 + k % 11; offsets 55..57 are jokers. Slots 116..118 are the
    /// extra jokers.
    /// </summary>
    public static DeckSlot[] Build(bool extraJokers)
    {
        var deck = new DeckSlot[SlotCount(extraJokers)];
        for (int d = 0; d < Decks; d++)
        {
            for (int k = 0; k < CardCount; k++) deck[d * CardCount + k] = ForOffset(k);
        }
        for (int s = TotalCards; s < deck.Length; s++) deck[s] = Joker;
        return deck;
    }

    /// <summary>The card of per-deck offset k (0..57); the same for both decks.</summary>
    public static DeckSlot ForOffset(int k)
    {
        if ((uint)k >= CardCount) throw new ArgumentOutOfRangeException(nameof(k), k, "offset must be 0..57");
        return k < RankCards ? new DeckSlot(k / Ranks, LowestRank + k % Ranks, false) : Joker;
    }

    public static DeckSlot Joker => new((int)Suits.Wild, CardCodes.Wild, true);
}
