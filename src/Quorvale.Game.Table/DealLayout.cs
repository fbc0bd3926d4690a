namespace Quorvale.Game.Table;

/// <summary>
/// Where the shuffled positions go on the table, and the numbering of its spots. Position p
/// 0..87 is dealt into table spot p; positions 88 up to the last form the pile, which is drawn
/// from the last position down.
/// </summary>
public static class DealLayout
{
    public const int Columns = 11;

    /// <summary>Cards dealt into the columns (3 + 4 + ... + 13), also the first pile position.</summary>
    public const int DealtCards = 88;

    public const int DeckPileSpot = 88;
    public const int DrawnCardSpot = 89;
    public const int DiscardSpot = 90;

    /// <summary>Length of <c>CardCountList</c>: ranks 3..13, then jokers.</summary>
    public const int CountEntries = 12;

    public const int JokerCountEntry = 11;

    /// <summary>Spots in column c, which is also its wild rank.</summary>
    public static int ColumnSize(int column) => CheckColumn(column) + 3;

    /// <summary>Table spot number of spot j (0 = top) of column c.</summary>
    public static int SpotNumber(int column, int spot)
    {
        if ((uint)spot >= (uint)ColumnSize(column))
            throw new ArgumentOutOfRangeException(nameof(spot), spot, $"column {column} has {ColumnSize(column)} spots");
        return column * (column + 5) / 2 + spot;
    }

    /// <summary>The column of a column spot number 0..87.</summary>
    public static int ColumnOfSpot(int spotNumber)
    {
        if ((uint)spotNumber >= DealtCards)
            throw new ArgumentOutOfRangeException(nameof(spotNumber), spotNumber, "column spots are 0..87");
        int c = 0;
        while (SpotNumber(c, 0) + ColumnSize(c) <= spotNumber) c++;
        return c;
    }

    /// <summary>The index within its column (0 = top) of a column spot number 0..87.</summary>
    public static int SpotInColumn(int spotNumber) => spotNumber - SpotNumber(ColumnOfSpot(spotNumber), 0);

    /// <summary>Whether the card dealt at position 0..87 is wild: its value is its column's size, or a joker.</summary>
    public static bool IsWildAtPosition(int value, int position) =>
        CardCodes.IsWildIn(value, ColumnSize(ColumnOfSpot(position)));

    /// <summary>Cards on the pile after the deal: 28, or 31 with extra jokers.</summary>
    public static int PileSize(bool extraJokers) => DeckSlots.SlotCount(extraJokers) - DealtCards;

    /// <summary>
    /// The position of the pile's top card when <paramref name="deckPileCount"/> cards are left:
    /// 87 + count, or with extra jokers count + 84 + the number of extra-joker images (the same
    /// position for three images).
    /// </summary>
    public static int NextCardPosition(int deckPileCount, bool extraJokers = false, int extraJokerImages = DeckSlots.ExtraJokers) =>
        extraJokers ? deckPileCount + 84 + extraJokerImages : DealtCards - 1 + deckPileCount;

    /// <summary>The <c>CardCountList</c> entry of a value: 11 for a joker, else value - 3.</summary>
    public static int CountIndex(int value) => value == CardCodes.Wild ? JokerCountEntry : value - 3;

    /// <summary>The <c>CardCountList</c> right after the deal: the cards at positions 0..87 counted by rank.</summary>
    public static int[] CountDealt(IReadOnlyList<DeckSlot> deck, IReadOnlyList<int> order)
    {
        var counts = new int[CountEntries];
        for (int p = 0; p < DealtCards; p++) counts[CountIndex(deck[order[p]].Value)]++;
        return counts;
    }

    private static int CheckColumn(int column)
    {
        if ((uint)column >= Columns) throw new ArgumentOutOfRangeException(nameof(column), column, "columns are 0..10");
        return column;
    }
}
