using System.Numerics;

namespace Quorvale.Game.Table;

/// <summary>Where <see cref="WildCover"/> remembers the need of each mask it has worked out.</summary>
internal interface IWildNeedMemo
{
    bool TryGet(ulong naturals, out int need);

    void Keep(ulong naturals, int need);
}

/// <summary>
/// Natural cards named by bit masks (bit i is card i), with the masks of each value and each suit.
/// Any need of <see cref="Impossible"/> or more is reported as <see cref="Impossible"/>.
/// </summary>
internal readonly record struct WildCoverCards(int[] Value, int[] Suit, ulong[] SameValue, ulong[] SameSuit, int Impossible);

/// <summary>
/// The fewest wild cards with which natural cards split into books, in any order of books and
/// cards. A spare wild card fits into any book (a set takes any number, a run continues
/// downwards), so "enough wild cards" is all a caller needs to know about them. The column's
/// book search and the solver's completions share it, each with its own memo.
/// </summary>
internal static class WildCover
{
    public static int Need<TMemo>(in WildCoverCards cards, ulong naturals, ref TMemo memo)
        where TMemo : struct, IWildNeedMemo
    {
        if (naturals == 0) return 0;
        if (memo.TryGet(naturals, out var known)) return known;

        // The lowest card lies in some book: a set of its value, or a run of its suit.
        var x = BitOperations.TrailingZeroCount(naturals);
        var v = cards.Value[x];
        var rest = naturals & ~(1UL << x);
        var best = cards.Impossible;

        var mates = rest & cards.SameValue[v];
        for (var sub = mates; ; sub = (sub - 1) & mates)
        {
            var cost = Math.Max(0, 2 - BitOperations.PopCount(sub));
            if (cost < best) best = Math.Min(best, cost + Need(cards, rest & ~sub, ref memo));
            if (sub == 0) break;
        }

        // One copy of each other value of the suit (which copy does not matter).
        ulong candidates = 0;
        var suited = rest & cards.SameSuit[cards.Suit[x]] & ~cards.SameValue[v];
        while (suited != 0)
        {
            var i = BitOperations.TrailingZeroCount(suited);
            suited &= ~cards.SameValue[cards.Value[i]];
            candidates |= 1UL << i;
        }
        for (var pick = candidates; pick != 0; pick = (pick - 1) & candidates)
        {
            int hi = v, lo = v;
            for (var bits = pick; bits != 0; bits &= bits - 1)
            {
                var u = cards.Value[BitOperations.TrailingZeroCount(bits)];
                hi = Math.Max(hi, u);
                lo = Math.Min(lo, u);
            }
            var length = hi - lo + 1;
            var cost = length - 1 - BitOperations.PopCount(pick) + Math.Max(0, 3 - length);
            if (cost < best) best = Math.Min(best, cost + Need(cards, rest & ~pick, ref memo));
        }

        memo.Keep(naturals, best);
        return best;
    }
}
