using Quorvale.Game.Table;
namespace Quorvale.Game.Hints;

public enum HintKind
{
    /// <summary>Swap the drawn card into <see cref="Hint.Column"/>, <see cref="Hint.Spot"/>.</summary>
    Swap,
    /// <summary>No swap does better than letting the drawn card go: tap the pile.</summary>
    Discard,
    /// <summary>No swap helps, and there is no card left to draw.</summary>
    NothingHelps,
    /// <summary>No card is waiting on the drawn-card spot.</summary>
    NoDrawnCard,
}

/// <summary>A hint: what to do, and the completed columns and cards in books the table then has.</summary>
public readonly record struct Hint(HintKind Kind, int Column, int Spot, int CompletedColumns, int CardsInBooks);

/// <summary>
/// The best place for the drawn card: the swap that gives the most completed columns, then the
/// most cards in books; the pile when no swap does better than that. Pure: runs on any thread
/// over a copy of the table.
/// </summary>
public static class HintFinder
{
    /// <summary>An open column counts its cards in books only when at most this many are left over;
    /// beyond that it counts none. Keeps a hint to about a hundred searches per column.</summary>
    public const int MaxLeftOver = 2;

    public static Hint Find(TableModel table, CancellationToken stop = default)
    {
        if (!table.HasDrawnCard) return new Hint(HintKind.NoDrawnCard, -1, -1, table.SolvedColumns, 0);
        int solved = table.SolvedColumns;
        var measure = new int[DealLayout.Columns];
        int cards = 0;
        for (int c = 0; c < DealLayout.Columns; c++)
        {
            measure[c] = table.IsSolved(c) ? table.ColumnSize(c) : CardsInBooks(ColumnCards(table, c, -1), stop);
            cards += measure[c];
        }
        var stay = new Hint(table.PileCount > 0 ? HintKind.Discard : HintKind.NothingHelps, -1, -1, solved, cards);
        var best = stay;
        for (int c = 0; c < DealLayout.Columns; c++)
        {
            if (table.IsSolved(c)) continue;
            int size = table.ColumnSize(c);
            for (int spot = 0; spot < size; spot++)
            {
                if (stop.IsCancellationRequested) return stay;
                int m = CardsInBooks(ColumnCards(table, c, spot), stop);
                var option = new Hint(HintKind.Swap, c, spot, solved + (m == size ? 1 : 0), cards - measure[c] + m);
                if (Better(option, best)) best = option;
            }
        }
        return best;
    }

    private static bool Better(Hint a, Hint b) =>
        a.CompletedColumns > b.CompletedColumns || (a.CompletedColumns == b.CompletedColumns && a.CardsInBooks > b.CardsInBooks);

    /// <summary>The column's cards as the search reads them, with the drawn card in <paramref name="swapSpot"/> (none when -1).</summary>
    private static SearchCard[] ColumnCards(TableModel table, int column, int swapSpot)
    {
        var cards = new SearchCard[table.ColumnSize(column)];
        for (int j = 0; j < cards.Length; j++)
        {
            int card = j == swapSpot ? table.DrawnCard : table.CardAt(column, j);
            cards[j] = new SearchCard(table.ValueOf(card), table.SuitOf(card), CardCodes.IsWildIn(table.ValueOf(card), cards.Length));
        }
        return cards;
    }

    /// <summary>Cards of a column that books can hold: all of them when the column is solved, else
    /// the most that form books when one or two are left over (wild cards stay wild by the
    /// column's size), else 0.</summary>
    public static int CardsInBooks(SearchCard[] column, CancellationToken stop = default)
    {
        int n = column.Length;
        if (BookSearch.Run(column, stop).Solved) return n;
        var rest = new SearchCard[n];
        for (int left = 1; left <= MaxLeftOver && n - left >= 3; left++)
        {
            if (AnySubsetSolved(column, rest.AsSpan(0, n - left), left, stop)) return n - left;
        }
        return 0;
    }

    // Leaves out every choice of `left` spots (1 or 2), keeping spot order for the rest.
    private static bool AnySubsetSolved(SearchCard[] column, Span<SearchCard> rest, int left, CancellationToken stop)
    {
        int n = column.Length;
        for (int a = 0; a < n; a++)
        {
            for (int b = left == 1 ? -1 : a + 1; b < n; b++)
            {
                if (left == 2 && b < 0) continue;
                int k = 0;
                for (int j = 0; j < n; j++)
                    if (j != a && j != b) rest[k++] = column[j];
                if (stop.IsCancellationRequested) return false;
                if (BookSearch.Run(rest, stop).Solved) return true;
                if (left == 1) break;
            }
        }
        return false;
    }
}
