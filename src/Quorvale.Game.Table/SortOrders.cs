namespace Quorvale.Game.Table;

/// <summary>The three orders a column can be laid out in, as the column's cards (deck slots) spot
/// by spot. Worked out from the table's cards alone, so any table can be sorted the same way.</summary>
public static class SortOrders
{
    /// <summary>Hearts, clubs, diamonds, spades, stars, each low to high (equal values in spot
    /// order), then the jokers in spot order.</summary>
    public static int[] BySuit(TableModel table, int column)
    {
        int size = table.ColumnSize(column), n = 0;
        var order = new int[size];
        for (int suit = (int)Suits.Hearts; suit <= (int)Suits.Stars; suit++)
        {
            int start = n;
            for (int j = 0; j < size; j++)
            {
                int card = table.CardAt(column, j);
                if (table.SuitOf(card) == suit && table.ValueOf(card) != CardCodes.Wild) order[n++] = card;
            }
            StableSortByValue(table, order.AsSpan(start, n - start));
        }
        AppendJokers(table, column, order, n);
        return order;
    }

    /// <summary>Kings down to threes, equal values in spot order, then the jokers.</summary>
    public static int[] ByValue(TableModel table, int column)
    {
        int size = table.ColumnSize(column), n = 0;
        var order = new int[size];
        for (int value = 13; value >= 3; value--)
        {
            for (int j = 0; j < size; j++)
            {
                int card = table.CardAt(column, j);
                if (table.ValueOf(card) == value) order[n++] = card;
            }
        }
        AppendJokers(table, column, order, n);
        return order;
    }

    /// <summary>The books found, in their order, then every other card in spot order. The books
    /// count only when <paramref name="booksKnown"/> (a finished search of the cards there now
    /// found them); otherwise this is the spot order.</summary>
    public static int[] ByBook(TableModel table, int column, bool booksKnown)
    {
        int size = table.ColumnSize(column), n = 0;
        var order = new int[size];
        if (booksKnown && table.IsSolved(column))
        {
            foreach (int card in table.BookOrder(column))
            {
                var at = table.Locate(card);
                if (at.Place == CardPlace.Column && at.Column == column && Array.IndexOf(order, card, 0, n) < 0) order[n++] = card;
            }
        }
        int books = n;
        for (int j = 0; j < size; j++)
        {
            int card = table.CardAt(column, j);
            if (Array.IndexOf(order, card, 0, books) < 0) order[n++] = card;
        }
        return order;
    }

    private static void AppendJokers(TableModel table, int column, int[] order, int n)
    {
        for (int j = 0; j < table.ColumnSize(column); j++)
        {
            int card = table.CardAt(column, j);
            if (table.ValueOf(card) == CardCodes.Wild) order[n++] = card;
        }
    }

    // Insertion sort: stable, and a column holds at most 13 cards.
    private static void StableSortByValue(TableModel table, Span<int> cards)
    {
        for (int i = 1; i < cards.Length; i++)
        {
            int card = cards[i], value = table.ValueOf(card), k = i - 1;
            while (k >= 0 && table.ValueOf(cards[k]) > value)
            {
                cards[k + 1] = cards[k];
                k--;
            }
            cards[k + 1] = card;
        }
    }
}
