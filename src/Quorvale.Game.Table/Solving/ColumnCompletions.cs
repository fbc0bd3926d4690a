namespace Quorvale.Game.Table.Solving;

/// <summary>One way of completing a column from the pile: the natural cards it takes (by kind,
/// <see cref="ColumnCompletions.KindOf"/>), how many cards that are wild in the column it takes
/// (jokers or cards of its rank, whichever), and the spots whose cards make room for them.</summary>
public sealed class ColumnCompletion(byte[] naturals, int wilds, byte[] droppedSpots)
{
    /// <summary>Kinds of the natural pile cards taken, ascending, a kind twice when both copies are.</summary>
    public byte[] Naturals { get; } = naturals;

    public int Wilds { get; } = wilds;

    /// <summary>Spots of the column whose cards the pile cards replace.</summary>
    public byte[] DroppedSpots { get; } = droppedSpots;

    public int Cards => Naturals.Length + Wilds;

    /// <summary>Takes no more of any pile card than <paramref name="other"/>: every use of
    /// <paramref name="other"/> can take this one instead.</summary>
    public bool Covers(ColumnCompletion other)
    {
        if (Wilds > other.Wilds || Naturals.Length > other.Naturals.Length) return false;
        int j = 0;
        foreach (var kind in Naturals)
        {
            while (j < other.Naturals.Length && other.Naturals[j] < kind) j++;
            if (j == other.Naturals.Length || other.Naturals[j] != kind) return false;
            j++;
        }
        return true;
    }
}

/// <summary>
/// The ways one open column can be completed from the cards still to come, level by level: level
/// k holds the completions that replace exactly k of its cards, leaving out any that another
/// completion of a lower level makes needless (it takes no more of any card).
///
/// Why this is enough: books do not depend on the order of a column's cards, and a card that is
/// wild in a column serves it as well as any other wild card, so a completion is the kinds of
/// natural cards it takes and a number of wild cards. Replacing a natural card of a complete
/// column by a wild card keeps it complete (the book reorders around the wild card), so a column
/// keeps all its own wild cards, and a set of natural cards that cannot be completed with wild
/// cards alone cannot be completed at all: each of these cuts the search.
/// </summary>
public sealed class ColumnCompletions
{
    /// <summary>Kinds of natural cards: (value - 3) x 5 + suit, 0..54.</summary>
    public const int Kinds = 55;

    public static int KindOf(int value, int suit) => (value - 3) * 5 + suit;

    public static int ValueOfKind(int kind) => kind / 5 + 3;

    private readonly int _size;
    private readonly int _columnWilds;
    // The column's natural cards grouped by kind: kind, and its spots.
    private readonly List<(int Kind, List<int> Spots)> _own = [];
    // Kinds of natural pile cards that can serve this column, with how many the pile holds.
    private readonly int[] _fillKind;
    private readonly int[] _fillCount;
    private readonly int _pileWilds;
    private readonly int _pileCards;
    private readonly List<List<ColumnCompletion>> _levels = [];
    private readonly int[] _dropCount;
    private readonly int[] _taken;
    private readonly List<int> _takenKinds = [];
    // Every natural card that can end up in the column (its own, then the pile's) is one bit of a
    // mask: the column's own kinds from _ownBit, the pile's from _fillBit, one bit per copy.
    private readonly int[] _ownBit;
    private readonly int[] _fillBit;
    private readonly NaturalCover _cover;
    private Func<bool> _keepGoing = () => true;

    /// <param name="cards">The column's cards (value, suit), in spot order.</param>
    /// <param name="pileKinds">How many pile cards of each natural kind are still to come.</param>
    /// <param name="pileJokers">Jokers still to come.</param>
    public ColumnCompletions(ReadOnlySpan<(int Value, int Suit)> cards, ReadOnlySpan<int> pileKinds, int pileJokers)
    {
        _size = cards.Length;
        for (int j = 0; j < cards.Length; j++)
        {
            var (value, suit) = cards[j];
            if (CardCodes.IsWildIn(value, _size))
            {
                _columnWilds++;
                continue;
            }
            int kind = KindOf(value, suit);
            int at = _own.FindIndex(o => o.Kind == kind);
            if (at < 0) _own.Add((kind, [j]));
            else _own[at].Spots.Add(j);
        }
        var kinds = new List<int>();
        _pileWilds = pileJokers;
        _pileCards = pileJokers;
        for (int kind = 0; kind < Kinds; kind++)
        {
            _pileCards += pileKinds[kind];
            if (pileKinds[kind] == 0) continue;
            if (ValueOfKind(kind) == _size) _pileWilds += pileKinds[kind];
            else kinds.Add(kind);
        }
        _fillKind = kinds.ToArray();
        _fillCount = new int[_fillKind.Length];
        for (int i = 0; i < _fillKind.Length; i++) _fillCount[i] = pileKinds[_fillKind[i]];
        _dropCount = new int[_own.Count];
        _taken = new int[_fillKind.Length];

        var universe = new List<int>();
        _ownBit = new int[_own.Count];
        for (int i = 0; i < _own.Count; i++)
        {
            _ownBit[i] = universe.Count;
            for (int c = 0; c < _own[i].Spots.Count; c++) universe.Add(_own[i].Kind);
        }
        _fillBit = new int[_fillKind.Length];
        for (int i = 0; i < _fillKind.Length; i++)
        {
            _fillBit[i] = universe.Count;
            for (int c = 0; c < _fillCount[i]; c++) universe.Add(_fillKind[i]);
        }
        _cover = new NaturalCover(universe, _size);
    }

    /// <summary>The most cards any completion can replace: every natural card of the column, and no more than the pile holds.</summary>
    public int MaxLevel => Math.Min(_size - _columnWilds, _pileCards);

    /// <summary>Cover computations made so far (each a small search of its own).</summary>
    public long Searches => _cover.Computed;

    public int LevelsBuilt => _levels.Count;

    /// <summary>The completions of level <paramref name="k"/>, building the levels up to it on
    /// first use; empty when the search was told to stop meanwhile (check before trusting it).</summary>
    public IReadOnlyList<ColumnCompletion> Level(int k, Func<bool> keepGoing)
    {
        _keepGoing = keepGoing;
        while (_levels.Count <= k)
        {
            int level = _levels.Count;
            var found = new List<ColumnCompletion>();
            if (level <= MaxLevel) Drop(0, level, level, found);
            _levels.Add(found);
        }
        return _levels[k];
    }

    // Chooses how many cards of each of the column's kinds leave, `left` still to choose.
    private void Drop(int index, int left, int level, List<ColumnCompletion> found)
    {
        if (left == 0)
        {
            Fill(level, found);
            return;
        }
        if (index == _own.Count || !_keepGoing()) return;
        int most = Math.Min(left, _own[index].Spots.Count);
        for (int n = most; n >= 0; n--)
        {
            _dropCount[index] = n;
            Drop(index + 1, left - n, level, found);
        }
        _dropCount[index] = 0;
    }

    // The column without the dropped cards: which natural pile cards can fill the freed spots.
    private void Fill(int level, List<ColumnCompletion> found)
    {
        Array.Clear(_taken);
        _takenKinds.Clear();
        ulong kept = 0;
        for (int i = 0; i < _own.Count; i++)
            for (int c = _dropCount[i]; c < _own[i].Spots.Count; c++) kept |= 1UL << (_ownBit[i] + c);
        if (kept != 0 && !_cover.Completes(kept))
            return; // not even wild cards in every free spot complete it: no natural card can
        var fits = new List<int>(_fillKind.Length);
        // Taking a pile card of a kind the column gave up would be the same column with a card
        // fewer replaced, found on a lower level.
        for (int i = 0; i < _fillKind.Length; i++)
            if (!DroppedKind(_fillKind[i])) fits.Add(i);
        Take(fits, 0, kept, level, found);
    }

    // Adds natural pile cards of the kinds in fits[from..], one at a time, recording every complete
    // column. A card that does not complete the column in place of a wild card never will once more
    // natural cards came in (they could be wild cards instead), so each step passes on only the
    // kinds that still fit.
    private void Take(List<int> fits, int from, ulong naturals, int level, List<ColumnCompletion> found)
    {
        int taken = _takenKinds.Count;
        int wilds = level - taken;
        if (naturals != 0 && wilds <= _pileWilds) Record(wilds, found);
        if (taken == level || !_keepGoing()) return;
        var next = new List<int>();
        for (int f = from; f < fits.Count; f++)
        {
            int i = fits[f];
            if (_taken[i] < _fillCount[i] && _cover.Completes(naturals | Bit(i))) next.Add(i);
        }
        for (int f = 0; f < next.Count; f++)
        {
            int i = next[f];
            var with = naturals | Bit(i);
            _taken[i]++;
            _takenKinds.Add(_fillKind[i]);
            Take(next, f, with, level, found);
            _takenKinds.RemoveAt(_takenKinds.Count - 1);
            _taken[i]--;
        }
    }

    private ulong Bit(int fill) => 1UL << (_fillBit[fill] + _taken[fill]);

    private bool DroppedKind(int kind)
    {
        for (int i = 0; i < _own.Count; i++)
            if (_dropCount[i] > 0 && _own[i].Kind == kind) return true;
        return false;
    }

    private void Record(int wilds, List<ColumnCompletion> found)
    {
        var naturals = new byte[_takenKinds.Count];
        for (int i = 0; i < naturals.Length; i++) naturals[i] = (byte)_takenKinds[i];
        Array.Sort(naturals);
        var candidate = new ColumnCompletion(naturals, wilds, DroppedSpots());
        foreach (var level in _levels)
            foreach (var lower in level)
                if (lower.Covers(candidate)) return;
        foreach (var same in found)
            if (same.Covers(candidate)) return;
        found.Add(candidate);
    }

    private byte[] DroppedSpots()
    {
        var spots = new List<byte>();
        for (int i = 0; i < _own.Count; i++)
            for (int c = 0; c < _dropCount[i]; c++) spots.Add((byte)_own[i].Spots[c]);
        return spots.ToArray();
    }
}
