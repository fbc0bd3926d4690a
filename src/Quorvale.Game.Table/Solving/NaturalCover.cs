namespace Quorvale.Game.Table.Solving;

/// <summary>
/// Whether a choice of natural cards, the rest of a column wild, forms books: the fewest wild
/// cards with which the natural cards split into sets and runs (<see cref="WildCover"/>), over a
/// fixed list of up to 64 cards named by bit masks and remembered per mask. A column of N spots
/// holding the cards of a mask is complete when that many wild cards fit into the spots the
/// natural cards leave.
/// </summary>
internal sealed class NaturalCover
{
    private readonly WildCoverCards _cards;
    private readonly int _spots;
    private readonly Dictionary<ulong, byte> _needs = [];

    /// <param name="kinds">The cards, by kind (<see cref="ColumnCompletions.KindOf"/>), bit i being card i.</param>
    /// <param name="spots">The column's size.</param>
    public NaturalCover(IReadOnlyList<int> kinds, int spots)
    {
        if (kinds.Count > 64) throw new ArgumentException("at most 64 cards", nameof(kinds));
        var value = new int[kinds.Count];
        var suit = new int[kinds.Count];
        var sameValue = new ulong[14];
        var sameSuit = new ulong[5];
        for (int i = 0; i < kinds.Count; i++)
        {
            value[i] = ColumnCompletions.ValueOfKind(kinds[i]);
            suit[i] = kinds[i] % 5;
            sameValue[value[i]] |= 1UL << i;
            sameSuit[suit[i]] |= 1UL << i;
        }
        _spots = spots;
        _cards = new WildCoverCards(value, suit, sameValue, sameSuit, spots + 1);
    }

    /// <summary>Masks worked out so far.</summary>
    public long Computed { get; private set; }

    /// <summary>The natural cards of <paramref name="naturals"/> (at least one), with wild cards in
    /// the column's other spots, form books.</summary>
    public bool Completes(ulong naturals)
    {
        int count = System.Numerics.BitOperations.PopCount(naturals);
        if (count == 0 || count > _spots) return false;
        var memo = new CountedMemo(_needs);
        var need = WildCover.Need(_cards, naturals, ref memo);
        Computed += memo.Computed;
        return need <= _spots - count;
    }

    /// <summary>Needs kept per mask, counting the masks worked out.</summary>
    private struct CountedMemo(Dictionary<ulong, byte> needs) : IWildNeedMemo
    {
        public long Computed { get; private set; }

        public readonly bool TryGet(ulong naturals, out int need)
        {
            var known = needs.TryGetValue(naturals, out var kept);
            need = kept;
            return known;
        }

        public void Keep(ulong naturals, int need)
        {
            Computed++;
            needs[naturals] = (byte)need;
        }
    }
}
