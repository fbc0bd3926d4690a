using System.Numerics;

namespace Quorvale.Game.Table;

/// <summary>
/// The fewest wild cards with which a set of natural cards of a column splits into books, in any
/// order of books and cards. Every arrangement the book search can reach is such a split, so when
/// the unused cards hold fewer wild cards than this, the search below that point must fail.
/// A spare wild card fits into any book (a set takes any number, a run continues downwards), so
/// "enough wild cards" is all the check needs to know about them.
/// </summary>
internal sealed class BookSearchWilds
{
    private const int Slots = 1 << BookSearch.MaxCards;

    private readonly int[] _stamps = new int[Slots];
    private readonly byte[] _needs = new byte[Slots];
    private readonly int[] _sameValue = new int[14];
    private readonly int[] _sameSuit = new int[5];
    private int[] _value = [];
    private int[] _suit = [];
    private int _stamp;
    private int _impossible;

    /// <summary>Prepares for one column. <paramref name="wilds"/> is the column's number of wild
    /// cards: any need above it is reported as <c>wilds + 1</c>.</summary>
    public void Reset(int[] values, int[] suits, bool[] wild, int length, int wilds)
    {
        _value = values;
        _suit = suits;
        Array.Clear(_sameValue);
        Array.Clear(_sameSuit);
        for (var i = 0; i < length; i++)
        {
            if (wild[i]) continue;
            _sameValue[values[i]] |= 1 << i;
            _sameSuit[suits[i]] |= 1 << i;
        }
        _impossible = Math.Min(wilds + 1, byte.MaxValue);
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_stamps);
            _stamp = 1;
        }
    }

    /// <summary>Wild cards needed to put every natural card of <paramref name="naturals"/> into
    /// books; more than the column holds when it cannot be done.</summary>
    public int For(int naturals)
    {
        if (naturals == 0) return 0;
        if (_stamps[naturals] == _stamp) return _needs[naturals];

        // The lowest card must lie in some book: try every set and every run that holds it.
        var x = BitOperations.TrailingZeroCount(naturals);
        var v = _value[x];
        var rest = naturals & ~(1 << x);
        var best = _impossible;

        var mates = rest & _sameValue[v];
        for (var sub = mates; ; sub = (sub - 1) & mates)
        {
            var cost = Math.Max(0, 2 - BitOperations.PopCount((uint)sub));
            if (cost < best) best = Math.Min(best, cost + For(rest & ~sub));
            if (sub == 0) break;
        }

        // One copy of each other value of the suit (which copy does not matter).
        var candidates = 0;
        var suited = rest & _sameSuit[_suit[x]] & ~_sameValue[v];
        while (suited != 0)
        {
            var i = BitOperations.TrailingZeroCount(suited);
            suited &= ~_sameValue[_value[i]];
            candidates |= 1 << i;
        }
        for (var pick = candidates; pick != 0; pick = (pick - 1) & candidates)
        {
            int hi = v, lo = v;
            for (var bits = pick; bits != 0; bits &= bits - 1)
            {
                var u = _value[BitOperations.TrailingZeroCount(bits)];
                hi = Math.Max(hi, u);
                lo = Math.Min(lo, u);
            }
            var length = hi - lo + 1;
            var cost = length - 1 - BitOperations.PopCount((uint)pick) + Math.Max(0, 3 - length);
            if (cost < best) best = Math.Min(best, cost + For(rest & ~pick));
        }

        _stamps[naturals] = _stamp;
        _needs[naturals] = (byte)best;
        return best;
    }
}
