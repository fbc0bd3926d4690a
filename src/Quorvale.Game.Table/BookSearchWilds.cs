namespace Quorvale.Game.Table;

/// <summary>
/// The fewest wild cards with which a set of natural cards of a column splits into books
/// (<see cref="WildCover"/>). Every arrangement the book search can reach is such a split, so when
/// the unused cards hold fewer wild cards than this, the search below that point must fail.
/// </summary>
internal sealed class BookSearchWilds
{
    private const int Slots = 1 << BookSearch.MaxCards;

    private readonly int[] _stamps = new int[Slots];
    private readonly byte[] _needs = new byte[Slots];
    private readonly ulong[] _sameValue = new ulong[14];
    private readonly ulong[] _sameSuit = new ulong[5];
    private WildCoverCards _cards;
    private int _stamp;

    /// <summary>Prepares for one column. <paramref name="wilds"/> is the column's number of wild
    /// cards: any need above it is reported as <c>wilds + 1</c>.</summary>
    public void Reset(int[] values, int[] suits, bool[] wild, int length, int wilds)
    {
        Array.Clear(_sameValue);
        Array.Clear(_sameSuit);
        for (var i = 0; i < length; i++)
        {
            if (wild[i]) continue;
            _sameValue[values[i]] |= 1UL << i;
            _sameSuit[suits[i]] |= 1UL << i;
        }
        _cards = new WildCoverCards(values, suits, _sameValue, _sameSuit, Math.Min(wilds + 1, byte.MaxValue));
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
        var memo = new StampedMemo(_stamps, _needs, _stamp);
        return WildCover.Need(_cards, (ulong)naturals, ref memo);
    }

    /// <summary>Needs kept per mask for the current column: a slot counts only under its stamp.</summary>
    private readonly struct StampedMemo(int[] stamps, byte[] needs, int stamp) : IWildNeedMemo
    {
        public bool TryGet(ulong naturals, out int need)
        {
            var known = stamps[(int)naturals] == stamp;
            need = known ? needs[(int)naturals] : 0;
            return known;
        }

        public void Keep(ulong naturals, int need)
        {
            stamps[(int)naturals] = stamp;
            needs[(int)naturals] = (byte)need;
        }
    }
}
