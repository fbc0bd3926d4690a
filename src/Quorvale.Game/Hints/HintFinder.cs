using Quorvale.Game.Table;
using Quorvale.Game.Table.Solving;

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

/// <summary>A hint: what to do, the completed columns the table then has, and for a swap how many
/// cards its column is then still short of complete (0: the swap completes it).</summary>
public readonly record struct Hint(HintKind Kind, int Column, int Spot, int CompletedColumns, int Short)
{
    /// <summary>What the hint says, and why: "completes column 9", "brings column 6 one card from complete".</summary>
    public string Text => Kind switch
    {
        HintKind.Swap when Short == 0 => $"Hint: swap it here: completes column {Label}",
        HintKind.Swap when Short == 1 => $"Hint: swap it here: brings column {Label} one card from complete",
        HintKind.Swap => $"Hint: swap it here: brings column {Label} {Short} cards from complete",
        HintKind.Discard => "Hint: no swap helps: tap the pile to draw the next card",
        HintKind.NothingHelps => "Hint: no move helps now",
        _ => "Hint: draw a card first",
    };

    private string Label => CardNotation.RankText(DealLayout.ColumnSize(Column));
}

/// <summary>
/// The best place for the drawn card from what a player knows: the table, the drawn card and the
/// cards not seen yet (which cards they are, never their order in the pile). Each open column is
/// judged by how many cards it is still short of complete with the unseen cards (the fewest a
/// completion takes), and by how many such completions the unseen cards allow; the swap that
/// brings a column the most nearer wins, and the pile when none does. A card wild in several
/// columns, or a joker, so goes where it helps most. Pure: runs on any thread over a copy of the table.
/// </summary>
public static class HintFinder
{
    /// <summary>Columns further than this from complete count as out of reach: a hint looks no
    /// further, which keeps it to milliseconds.</summary>
    public const int MaxShort = 4;

    public static Hint Find(TableModel table, CancellationToken stop = default)
    {
        int solved = table.SolvedColumns;
        if (!table.HasDrawnCard) return new Hint(HintKind.NoDrawnCard, -1, -1, solved, -1);
        var (kinds, jokers) = Unseen(table);
        int draws = table.PileCount;
        var stay = new Hint(table.PileCount > 0 ? HintKind.Discard : HintKind.NothingHelps, -1, -1, solved, -1);
        var best = stay;
        double bestGain = 0;
        var cards = new (int Value, int Suit)[BookSearch.MaxCards];
        int drawn = table.DrawnCard;
        for (int c = 0; c < DealLayout.Columns; c++)
        {
            if (table.IsSolved(c)) continue;
            int size = table.ColumnSize(c);
            for (int j = 0; j < size; j++) cards[j] = (table.ValueOf(table.CardAt(c, j)), table.SuitOf(table.CardAt(c, j)));
            double now = Worth(Judge(cards.AsSpan(0, size), kinds, jokers, stop), draws);
            var tried = new HashSet<(int, int)>();
            for (int j = 0; j < size; j++)
            {
                if (stop.IsCancellationRequested) return stay;
                var kept = cards[j];
                // Replacing either copy of one card comes to the same column.
                if (!tried.Add(kept)) continue;
                cards[j] = (table.ValueOf(drawn), table.SuitOf(drawn));
                var after = Judge(cards.AsSpan(0, size), kinds, jokers, stop);
                cards[j] = kept;
                double gain = Worth(after, draws) - now;
                if (gain > bestGain + 1e-9)
                {
                    bestGain = gain;
                    best = new Hint(HintKind.Swap, c, j, solved + (after.Short == 0 ? 1 : 0), after.Short);
                }
            }
        }
        return best;
    }

    /// <summary>How near a column is: the cards it is still short (more than <see cref="MaxShort"/>
    /// when out of reach) and the completions of that length the unseen cards allow.</summary>
    private readonly record struct Nearness(int Short, int Ways);

    private static Nearness Judge(ReadOnlySpan<(int Value, int Suit)> cards, int[] kinds, int jokers, CancellationToken stop)
    {
        var ways = new ColumnCompletions(cards, kinds, jokers);
        Func<bool> keepGoing = () => !stop.IsCancellationRequested;
        int most = Math.Min(MaxShort, ways.MaxLevel);
        for (int k = 0; k <= most; k++)
        {
            int n = ways.Level(k, keepGoing).Count;
            if (n > 0) return new Nearness(k, n);
        }
        return new Nearness(MaxShort + 1, 0);
    }

    /// <summary>A column's worth: 1 when complete, less by half for every card it is short, a
    /// little more the more ways the unseen cards give; nothing when out of reach or when fewer
    /// cards are left to draw than it is short.</summary>
    private static double Worth(Nearness n, int draws)
    {
        if (n.Short == 0) return 1;
        if (n.Short > MaxShort || n.Short > draws) return 0;
        return Math.Pow(0.5, n.Short) * (1 - Math.Pow(0.5, Math.Min(n.Ways, 8) + 1));
    }

    /// <summary>The cards nobody has seen yet, by kind, and the jokers among them: every card of
    /// the deck that is not in a column, on the drawn-card spot or among the discards.</summary>
    private static (int[] Kinds, int Jokers) Unseen(TableModel table)
    {
        var kinds = new int[ColumnCompletions.Kinds];
        int jokers = 0;
        for (int card = 0; card < table.CardCount; card++)
        {
            var place = table.Locate(card).Place;
            if (place is CardPlace.Column or CardPlace.Drawn or CardPlace.Discards) continue;
            if (table.ValueOf(card) == CardCodes.Wild) jokers++;
            else kinds[ColumnCompletions.KindOf(table.ValueOf(card), table.SuitOf(card))]++;
        }
        return (kinds, jokers);
    }
}
