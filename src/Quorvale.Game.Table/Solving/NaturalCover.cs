using System.Numerics;

namespace Quorvale.Game.Table.Solving;

/// <summary>
/// Whether a choice of natural cards, the rest of a column wild, forms books: the fewest wild
/// cards with which the natural cards split into sets and runs, as <see cref="BookSearchWilds"/>
/// counts them, over a fixed list of up to 64 cards named by bit masks and remembered per mask.
/// A column of N spots holding the cards of a mask is complete when that many wild cards fit
/// into the spots the natural cards leave.
/// </summary>
internal sealed class NaturalCover
{
    private readonly int[] _value;
    private readonly int[] _suit;
    private readonly ulong[] _sameValue = new ulong[14];
    private readonly ulong[] _sameSuit = new ulong[5];
    private readonly int _spots;
    private readonly int _impossible;
    private readonly Dictionary<ulong, byte> _needs = [];

    /// <param name="kinds">The cards, by kind (<see cref="ColumnCompletions.KindOf"/>), bit i being card i.</param>
    /// <param name="spots">The column's size.</param>
    public NaturalCover(IReadOnlyList<int> kinds, int spots)
    {
        if (kinds.Count > 64) throw new ArgumentException("at most 64 cards", nameof(kinds));
        _value = new int[kinds.Count];
        _suit = new int[kinds.Count];
        for (int i = 0; i < kinds.Count; i++)
        {
            _value[i] = ColumnCompletions.ValueOfKind(kinds[i]);
            _suit[i] = kinds[i] % 5;
            _sameValue[_value[i]] |= 1UL << i;
            _sameSuit[_suit[i]] |= 1UL << i;
        }
        _spots = spots;
        _impossible = spots + 1;
    }

    /// <summary>Masks worked out so far.</summary>
    public long Computed { get; private set; }

    /// <summary>The natural cards of <paramref name="naturals"/> (at least one), with wild cards in
    /// the column's other spots, form books.</summary>
    public bool Completes(ulong naturals)
    {
        int count = BitOperations.PopCount(naturals);
        return count > 0 && count <= _spots && Need(naturals) <= _spots - count;
    }

    private int Need(ulong naturals)
    {
        if (naturals == 0) return 0;
        if (_needs.TryGetValue(naturals, out var known)) return known;
        Computed++;

        // The lowest card lies in some book: a set of its value, or a run of its suit.
        int x = BitOperations.TrailingZeroCount(naturals);
        int v = _value[x];
        ulong rest = naturals & ~(1UL << x);
        int best = _impossible;

        ulong mates = rest & _sameValue[v];
        for (ulong sub = mates; ; sub = (sub - 1) & mates)
        {
            int cost = Math.Max(0, 2 - BitOperations.PopCount(sub));
            if (cost < best) best = Math.Min(best, cost + Need(rest & ~sub));
            if (sub == 0) break;
        }

        // One copy of each other value of the suit (which copy does not matter).
        ulong candidates = 0;
        ulong suited = rest & _sameSuit[_suit[x]] & ~_sameValue[v];
        while (suited != 0)
        {
            int i = BitOperations.TrailingZeroCount(suited);
            suited &= ~_sameValue[_value[i]];
            candidates |= 1UL << i;
        }
        for (ulong pick = candidates; pick != 0; pick = (pick - 1) & candidates)
        {
            int hi = v, lo = v;
            for (ulong bits = pick; bits != 0; bits &= bits - 1)
            {
                int u = _value[BitOperations.TrailingZeroCount(bits)];
                hi = Math.Max(hi, u);
                lo = Math.Min(lo, u);
            }
            int length = hi - lo + 1;
            int cost = length - 1 - BitOperations.PopCount(pick) + Math.Max(0, 3 - length);
            if (cost < best) best = Math.Min(best, cost + Need(rest & ~pick));
        }

        _needs[naturals] = (byte)best;
        return best;
    }
}
