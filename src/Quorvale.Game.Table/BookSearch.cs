using System.Numerics;


namespace Quorvale.Game.Table;

/// <summary>What the book search reads of one spot of a column.</summary>
public readonly record struct SearchCard(int Value, int Suit, bool IsWild)
{
    /// <summary>A spot that held no card (value 0).</summary>
    public static readonly SearchCard Empty;

    public bool IsEmpty => Value == 0;
}

/// <summary>The outcome of one book search of a column: a value, so a search that finds no books allocates nothing.</summary>
public readonly struct BookSearchResult
{
    public BookSearchResult()
    {
    }

    public bool Solved { get; init; }

    /// <summary>Sets in the found arrangement, and books that were still open at three cards.</summary>
    public int TotalSets { get; init; }

    /// <summary>Runs in the found arrangement.</summary>
    public int TotalRuns { get; init; }

    /// <summary>Spot indices of the column, book after book, each book from its first card; empty unless solved.</summary>
    public int[] Order { get; init; } = [];

    /// <summary>Search steps taken.</summary>
    public long SearchCount { get; init; }

    /// <summary>The stop token fired before the search ended; the other fields mean nothing then.</summary>
    public bool Stopped { get; init; }
}

/// <summary>
/// Depth-first search for books in one column. It walks the same tree in the same order as the
/// plain step-by-step search (candidates in spot order, one of each kind of equivalent card per
/// step, closing a book only after its last candidate) and so finds the same arrangement, the
/// same counts and the same order. It only refuses to walk subtrees that must fail: one it has
/// already seen fail (whether a subtree succeeds depends on nothing but the cards still unused
/// and the book being built), and a new book whose unused cards lack the wild cards to form
/// books at all (<see cref="BookSearchWilds"/>). A failed subtree leaves the counters as it found
/// them, so skipping it changes nothing but the step count.
/// </summary>
public static class BookSearch
{
    public const int MatchBook = 1;
    public const int RunBook = 2;

    /// <summary>Largest column the search handles.</summary>
    public const int MaxCards = 13;

    /// <summary>Searches <paramref name="cards"/> (spot order). Safe to call from any thread;
    /// when <paramref name="stop"/> fires the search ends at its next step.</summary>
    public static BookSearchResult Run(ReadOnlySpan<SearchCard> cards, CancellationToken stop = default) =>
        Run(cards, stop, onStep: null);

    /// <summary>As <see cref="Run(ReadOnlySpan{SearchCard}, CancellationToken)"/>, writing a solved
    /// column's order into <paramref name="orderInto"/> (as long as the column), which then is the
    /// result's <see cref="BookSearchResult.Order"/>: a caller that keeps its buffer searches without
    /// allocating, solved or not.</summary>
    public static BookSearchResult Run(ReadOnlySpan<SearchCard> cards, CancellationToken stop, int[] orderInto) =>
        Run(cards, stop, null, orderInto);

    /// <summary>As <see cref="Run(ReadOnlySpan{SearchCard}, CancellationToken)"/>, calling
    /// <paramref name="onStep"/> with the step number before every step (lets tests stop a search
    /// at a chosen point).</summary>
    internal static BookSearchResult Run(ReadOnlySpan<SearchCard> cards, CancellationToken stop, Action<long>? onStep, int[]? orderInto = null)
    {
        if (cards.Length > MaxCards)
            throw new ArgumentException($"a column holds at most {MaxCards} cards", nameof(cards));
        var empty = false;
        foreach (var c in cards)
        {
            if (c.IsEmpty) empty = true;
            else if (!c.IsWild && (c.Value is < 3 or > 13 || c.Suit is < 0 or > 4))
                throw new ArgumentException($"not a natural card: value {c.Value}, suit {c.Suit}", nameof(cards));
        }
        // A spot without a card is never placed, so its column can never be solved.
        if (empty) return new BookSearchResult { SearchCount = 1 };

        var searcher = _searcher ??= new Searcher();
        return searcher.Run(cards, stop, onStep, orderInto);
    }

    [ThreadStatic] private static Searcher? _searcher;

    private sealed class Searcher
    {
        private readonly int[] _value = new int[MaxCards];
        private readonly int[] _suit = new int[MaxCards];
        private readonly bool[] _wild = new bool[MaxCards];
        private readonly int[] _order = new int[MaxCards];
        private readonly FailedStates _failed = new();
        private readonly BookSearchWilds _wildsNeeded = new();
        private int _all;
        private int _wildMask;
        private int _used;
        private int _depth;
        private int _totalSets;
        private int _totalRuns;
        private long _searchCount;
        private CancellationToken _stop;
        private Action<long>? _onStep;
        private bool _stopped;

        public BookSearchResult Run(ReadOnlySpan<SearchCard> cards, CancellationToken stopToken, Action<long>? stepObserver, int[]? orderInto)
        {
            for (var i = 0; i < cards.Length; i++)
            {
                _value[i] = cards[i].Value;
                _suit[i] = cards[i].Suit;
                _wild[i] = cards[i].IsWild;
            }
            _all = (1 << cards.Length) - 1;
            _wildMask = 0;
            for (var i = 0; i < cards.Length; i++)
            {
                if (_wild[i]) _wildMask |= 1 << i;
            }
            _wildsNeeded.Reset(_value, _suit, _wild, cards.Length, BitOperations.PopCount((uint)_wildMask));
            _used = 0;
            _depth = 0;
            _totalSets = 0;
            _totalRuns = 0;
            _searchCount = 0;
            _stop = stopToken;
            _onStep = stepObserver;
            _stopped = false;
            _failed.Clear();

            var solved = Step(0, 0, -2, -1, -1);
            _stop = default;
            _onStep = null;
            if (_stopped) return new BookSearchResult { Stopped = true, SearchCount = _searchCount };
            return new BookSearchResult
            {
                Solved = solved,
                TotalSets = solved ? _totalSets : 0,
                TotalRuns = solved ? _totalRuns : 0,
                Order = solved ? OrderOf(orderInto) : [],
                SearchCount = _searchCount,
            };
        }

        private int[] OrderOf(int[]? into)
        {
            if (into == null || into.Length != _depth) return _order.AsSpan(0, _depth).ToArray();
            _order.AsSpan(0, _depth).CopyTo(into);
            return into;
        }

        private bool Step(int searchType, int count, int next, int runSuit, int match)
        {
            if (_stopped) return false;
            _searchCount++;
            _onStep?.Invoke(_searchCount);
            // One volatile read per step keeps the answer to a stop request within microseconds.
            if (_stop.IsCancellationRequested)
            {
                _stopped = true;
                return false;
            }

            var key = StateKey(searchType, count, next, runSuit, match);
            if (_failed.Contains(key)) return false;

            var counted = count == 3;
            if (counted)
            {
                if (searchType == RunBook) _totalRuns++;
                else _totalSets++;
            }

            var unused = _all & ~_used;
            if (unused == 0 && (count == 0 || count >= 3)) return true;

            if (count == 0 && (BitOperations.PopCount((uint)unused) < 3 || !CanSplit(unused)))
            {
                _failed.Add(key);
                return false;
            }

            var triedWild = false;
            ulong triedNatural = 0;
            var rest = unused;
            while (rest != 0)
            {
                var i = BitOperations.TrailingZeroCount(rest);
                rest &= rest - 1;
                var isLast = rest == 0;

                if (!IsDuplicate(i, searchType, triedWild, triedNatural))
                {
                    if (_wild[i]) triedWild = true;
                    else triedNatural |= NaturalBit(i, searchType);

                    if (TryPlace(i, searchType, count, next, runSuit, match)) return true;
                }

                if (isLast && count >= 3 && Step(0, 0, -2, -1, -1)) return true;
            }

            if (counted)
            {
                if (searchType == RunBook) _totalRuns--;
                else _totalSets--;
            }
            if (!_stopped) _failed.Add(key);
            return false;
        }

        /// <summary>Whether the cards of <paramref name="unused"/> can form books at all.</summary>
        private bool CanSplit(int unused)
        {
            var naturals = unused & ~_wildMask;
            return naturals != 0 && _wildsNeeded.For(naturals) <= BitOperations.PopCount((uint)(unused & _wildMask));
        }

        /// <summary>Places card <paramref name="i"/> on the book being built if the rules let it,
        /// and searches on; true when that led to a solution (the card then stays placed).</summary>
        private bool TryPlace(int i, int searchType, int count, int next, int runSuit, int match)
        {
            var isWild = _wild[i];
            var v = _value[i];
            if (count == 0)
            {
                // A book that begins with a wild card never takes a second card.
                return !isWild && Place(i, 0, 1, v - 1, _suit[i], v);
            }
            switch (searchType)
            {
                case 0:
                    if (runSuit == -1) return false;
                    if (isWild) return Place(i, 0, count + 1, next - 1, runSuit, match);
                    if (v == match) return Place(i, MatchBook, count + 1, next, runSuit, match);
                    if (_suit[i] == runSuit && v == next) return Place(i, RunBook, count + 1, next - 1, runSuit, match);
                    return false;
                case MatchBook:
                    return (isWild || v == match) && Place(i, MatchBook, count + 1, next, runSuit, match);
                default:
                    // The card before is always wild or one above `next`, so only the candidate matters.
                    return (isWild || (_suit[i] == runSuit && v == next)) && Place(i, RunBook, count + 1, next - 1, runSuit, match);
            }
        }

        private bool Place(int i, int searchType, int count, int next, int runSuit, int match)
        {
            _used |= 1 << i;
            _order[_depth++] = i;
            if (Step(searchType, count, next, runSuit, match)) return true;
            _used &= ~(1 << i);
            _depth--;
            return false;
        }

        private bool IsDuplicate(int i, int searchType, bool triedWild, ulong triedNatural) =>
            _wild[i] ? triedWild : (triedNatural & NaturalBit(i, searchType)) != 0;

        // While a set is built, naturals of one value are interchangeable; otherwise only the two
        // copies of one card are.
        private ulong NaturalBit(int i, int searchType) =>
            searchType == MatchBook ? 1UL << _value[i] : 1UL << (_value[i] * 5 + _suit[i] - 15);

        /// <summary>Everything that decides whether the subtree below a step succeeds: the unused
        /// cards and what the open book still accepts. 13 bits of cards, 2 of kind, 2 of size and
        /// 12 of book: `next` stays within -10..12 for cards of 3..13 in 13 spots.</summary>
        private int StateKey(int searchType, int count, int next, int runSuit, int match)
        {
            var bucket = Math.Min(count, 3);
            int book = searchType switch
            {
                MatchBook => match,
                RunBook => ((next + 16) << 3) | (runSuit + 1),
                _ => count == 0 ? 0 : ((((next + 16) << 3) | (runSuit + 1)) << 4) | (match + 1),
            };
            return (((book << 2) | bucket) << 2 | searchType) << MaxCards | _used;
        }
    }

    /// <summary>Open-addressed set of failed state keys, emptied in O(1) by bumping a stamp.</summary>
    private sealed class FailedStates
    {
        private long[] _slots = new long[1 << 12];
        private int _count;
        private int _stamp;

        public void Clear()
        {
            _count = 0;
            _stamp++;
            if (_stamp == int.MaxValue)
            {
                Array.Clear(_slots);
                _stamp = 1;
            }
        }

        public bool Contains(int key)
        {
            var mask = _slots.Length - 1;
            for (var h = Hash(key) & mask; ; h = (h + 1) & mask)
            {
                var s = _slots[h];
                if ((int)(s >> 32) != _stamp) return false;
                if ((int)s == key) return true;
            }
        }

        public void Add(int key)
        {
            if ((_count + 1) * 2 > _slots.Length) Grow();
            Insert(_slots, key, _stamp);
            _count++;
        }

        private static void Insert(long[] table, int key, int stamp)
        {
            var mask = table.Length - 1;
            var h = Hash(key) & mask;
            while ((int)(table[h] >> 32) == stamp)
            {
                if ((int)table[h] == key) return;
                h = (h + 1) & mask;
            }
            table[h] = ((long)stamp << 32) | (uint)key;
        }

        private void Grow()
        {
            var bigger = new long[_slots.Length * 2];
            foreach (var s in _slots)
            {
                if ((int)(s >> 32) == _stamp) Insert(bigger, (int)s, _stamp);
            }
            _slots = bigger;
        }

        private static int Hash(int key) => (int)((uint)key * 0x9E3779B1u >> 7);
    }
}
