using System.Numerics;
using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Quorvale.Tests")]

namespace Quorvale.Game;

/// <summary>What the book search reads of one spot of a column.</summary>
public readonly record struct SearchCard(int Value, int Suit, bool IsWild)
{
    /// <summary>A spot that held no card (value 0).</summary>
    public static readonly SearchCard Empty = default;

    public bool IsEmpty => Value == 0;
}

/// <summary>The outcome of one book search of a column.</summary>
public sealed class BookSearchResult
{
    public bool Solved { get; init; }

    /// <summary>Sets in the found arrangement, and books that were still open at three cards.</summary>
    public int TotalBooks { get; init; }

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
    public const int MATCH_BOOK = 1;
    public const int RUN_BOOK = 2;

    /// <summary>Largest column the search handles.</summary>
    public const int MaxCards = 13;

    /// <summary>Searches <paramref name="cards"/> (spot order). Safe to call from any thread;
    /// when <paramref name="stop"/> fires the search ends at its next step.</summary>
    public static BookSearchResult Run(ReadOnlySpan<SearchCard> cards, CancellationToken stop = default) =>
        Run(cards, stop, null);

    /// <summary>As <see cref="Run(ReadOnlySpan{SearchCard}, CancellationToken)"/>, calling
    /// <paramref name="onStep"/> with the step number before every step (lets tests stop a search
    /// at a chosen point).</summary>
    internal static BookSearchResult Run(ReadOnlySpan<SearchCard> cards, CancellationToken stop, Action<long>? onStep)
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

        var searcher = t_searcher ??= new Searcher();
        return searcher.Run(cards, stop, onStep);
    }

    [ThreadStatic] private static Searcher? t_searcher;

    private sealed class Searcher
    {
        private readonly int[] value = new int[MaxCards];
        private readonly int[] suit = new int[MaxCards];
        private readonly bool[] wild = new bool[MaxCards];
        private readonly int[] order = new int[MaxCards];
        private readonly FailedStates failed = new();
        private readonly BookSearchWilds wildsNeeded = new();
        private int all;
        private int wildMask;
        private int used;
        private int depth;
        private int totalBooks;
        private int totalRuns;
        private long searchCount;
        private CancellationToken stop;
        private Action<long>? onStep;
        private bool stopped;

        public BookSearchResult Run(ReadOnlySpan<SearchCard> cards, CancellationToken stopToken, Action<long>? stepObserver)
        {
            for (var i = 0; i < cards.Length; i++)
            {
                value[i] = cards[i].Value;
                suit[i] = cards[i].Suit;
                wild[i] = cards[i].IsWild;
            }
            all = (1 << cards.Length) - 1;
            wildMask = 0;
            for (var i = 0; i < cards.Length; i++)
            {
                if (wild[i]) wildMask |= 1 << i;
            }
            wildsNeeded.Reset(value, suit, wild, cards.Length, BitOperations.PopCount((uint)wildMask));
            used = 0;
            depth = 0;
            totalBooks = 0;
            totalRuns = 0;
            searchCount = 0;
            stop = stopToken;
            onStep = stepObserver;
            stopped = false;
            failed.Clear();

            var solved = Step(0, 0, -2, -1, -1);
            stop = default;
            onStep = null;
            if (stopped) return new BookSearchResult { Stopped = true, SearchCount = searchCount };
            return new BookSearchResult
            {
                Solved = solved,
                TotalBooks = solved ? totalBooks : 0,
                TotalRuns = solved ? totalRuns : 0,
                Order = solved ? order.AsSpan(0, depth).ToArray() : [],
                SearchCount = searchCount,
            };
        }

        private bool Step(int searchType, int count, int next, int runSuit, int match)
        {
            if (stopped) return false;
            searchCount++;
            onStep?.Invoke(searchCount);
            // One volatile read per step keeps the answer to a stop request within microseconds.
            if (stop.IsCancellationRequested)
            {
                stopped = true;
                return false;
            }

            var key = StateKey(searchType, count, next, runSuit, match);
            if (failed.Contains(key)) return false;

            var counted = count == 3;
            if (counted)
            {
                if (searchType == RUN_BOOK) totalRuns++;
                else totalBooks++;
            }

            var unused = all & ~used;
            if (unused == 0 && (count == 0 || count >= 3)) return true;

            if (count == 0 && (BitOperations.PopCount((uint)unused) < 3 || !CanSplit(unused)))
            {
                failed.Add(key);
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
                    if (wild[i]) triedWild = true;
                    else triedNatural |= NaturalBit(i, searchType);

                    if (TryPlace(i, searchType, count, next, runSuit, match)) return true;
                }

                if (isLast && count >= 3 && Step(0, 0, -2, -1, -1)) return true;
            }

            if (counted)
            {
                if (searchType == RUN_BOOK) totalRuns--;
                else totalBooks--;
            }
            if (!stopped) failed.Add(key);
            return false;
        }

        /// <summary>Whether the cards of <paramref name="unused"/> can form books at all.</summary>
        private bool CanSplit(int unused)
        {
            var naturals = unused & ~wildMask;
            return naturals != 0 && wildsNeeded.For(naturals) <= BitOperations.PopCount((uint)(unused & wildMask));
        }

        /// <summary>Places card <paramref name="i"/> on the book being built if the rules let it,
        /// and searches on; true when that led to a solution (the card then stays placed).</summary>
        private bool TryPlace(int i, int searchType, int count, int next, int runSuit, int match)
        {
            var isWild = wild[i];
            var v = value[i];
            if (count == 0)
            {
                // A book that begins with a wild card never takes a second card.
                return !isWild && Place(i, 0, 1, v - 1, suit[i], v);
            }
            switch (searchType)
            {
                case 0:
                    if (runSuit == -1) return false;
                    if (isWild) return Place(i, 0, count + 1, next - 1, runSuit, match);
                    if (v == match) return Place(i, MATCH_BOOK, count + 1, next, runSuit, match);
                    if (suit[i] == runSuit && v == next) return Place(i, RUN_BOOK, count + 1, next - 1, runSuit, match);
                    return false;
                case MATCH_BOOK:
                    return (isWild || v == match) && Place(i, MATCH_BOOK, count + 1, next, runSuit, match);
                default:
                    // The card before is always wild or one above `next`, so only the candidate matters.
                    return (isWild || (suit[i] == runSuit && v == next)) && Place(i, RUN_BOOK, count + 1, next - 1, runSuit, match);
            }
        }

        private bool Place(int i, int searchType, int count, int next, int runSuit, int match)
        {
            used |= 1 << i;
            order[depth++] = i;
            if (Step(searchType, count, next, runSuit, match)) return true;
            used &= ~(1 << i);
            depth--;
            return false;
        }

        private bool IsDuplicate(int i, int searchType, bool triedWild, ulong triedNatural) =>
            wild[i] ? triedWild : (triedNatural & NaturalBit(i, searchType)) != 0;

        // While a set is built, naturals of one value are interchangeable; otherwise only the two
        // copies of one card are.
        private ulong NaturalBit(int i, int searchType) =>
            searchType == MATCH_BOOK ? 1UL << value[i] : 1UL << (value[i] * 5 + suit[i] - 15);

        /// <summary>Everything that decides whether the subtree below a step succeeds: the unused
        /// cards and what the open book still accepts. 13 bits of cards, 2 of kind, 2 of size and
        /// 12 of book: `next` stays within -10..12 for cards of 3..13 in 13 spots.</summary>
        private int StateKey(int searchType, int count, int next, int runSuit, int match)
        {
            var bucket = Math.Min(count, 3);
            int book = searchType switch
            {
                MATCH_BOOK => match,
                RUN_BOOK => ((next + 16) << 3) | (runSuit + 1),
                _ => count == 0 ? 0 : ((((next + 16) << 3) | (runSuit + 1)) << 4) | (match + 1),
            };
            return (((book << 2) | bucket) << 2 | searchType) << MaxCards | used;
        }
    }

    /// <summary>Open-addressed set of failed state keys, emptied in O(1) by bumping a stamp.</summary>
    private sealed class FailedStates
    {
        private long[] slots = new long[1 << 12];
        private int count;
        private int stamp;

        public void Clear()
        {
            count = 0;
            stamp++;
            if (stamp == int.MaxValue)
            {
                Array.Clear(slots);
                stamp = 1;
            }
        }

        public bool Contains(int key)
        {
            var mask = slots.Length - 1;
            for (var h = Hash(key) & mask; ; h = (h + 1) & mask)
            {
                var s = slots[h];
                if ((int)(s >> 32) != stamp) return false;
                if ((int)s == key) return true;
            }
        }

        public void Add(int key)
        {
            if ((count + 1) * 2 > slots.Length) Grow();
            Insert(slots, key, stamp);
            count++;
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
            var bigger = new long[slots.Length * 2];
            foreach (var s in slots)
            {
                if ((int)(s >> 32) == stamp) Insert(bigger, (int)s, stamp);
            }
            slots = bigger;
        }

        private static int Hash(int key) => (int)((uint)key * 0x9E3779B1u >> 7);
    }
}
