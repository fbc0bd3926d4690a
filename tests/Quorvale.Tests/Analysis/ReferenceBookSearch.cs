using Quorvale.Game;

namespace Quorvale.Tests.Analysis;

/// <summary>
/// The column's book search written step by step, the slow way: every step rebuilds its unused list
/// and its list of tried candidates, and the search never remembers anything. It is the yardstick
/// that <see cref="BookSearch"/> is checked and measured against, so keep it plain.
/// </summary>
public sealed class ReferenceBookSearch
{
    private const int MATCH_BOOK = 1;
    private const int RUN_BOOK = 2;

    /// <summary>One spot of the search's copy of the column; <see cref="present"/> false for an empty spot.</summary>
    private sealed class CardCopy(int spot, bool present, int cardValue, int cardSuit, bool isWild)
    {
        public readonly int spot = spot;
        public readonly bool present = present;
        public readonly int cardValue = cardValue;
        public readonly int cardSuit = cardSuit;
        public readonly bool isWild = isWild;
    }

    private sealed class StepLimitReached : Exception;

    private readonly List<CardCopy> cards = new();
    private readonly List<CardCopy> usedCards = new();
    private readonly long maxSteps;
    private bool solved;
    private int totalBooks;
    private int totalRuns;
    private long searchCount;

    private ReferenceBookSearch(ReadOnlySpan<SearchCard> column, long maxSteps)
    {
        for (var i = 0; i < column.Length; i++)
        {
            var c = column[i];
            cards.Add(new CardCopy(i, !c.IsEmpty, c.Value, c.Suit, c.IsWild));
        }
        this.maxSteps = maxSteps;
    }

    /// <summary>Searches the column; null when the search needed more than <paramref name="maxSteps"/> steps.
    /// After a failed search the counters are whatever the steps left (see the empty-spot rule).</summary>
    public static BookSearchResult? Run(ReadOnlySpan<SearchCard> column, long maxSteps = long.MaxValue)
    {
        var search = new ReferenceBookSearch(column, maxSteps);
        try
        {
            search.findAllBooksRecursive(0, 0, -2, -1, -1);
        }
        catch (StepLimitReached)
        {
            return null;
        }
        return new BookSearchResult
        {
            Solved = search.solved,
            TotalBooks = search.totalBooks,
            TotalRuns = search.totalRuns,
            Order = search.solved ? search.usedCards.Select(c => c.spot).ToArray() : [],
            SearchCount = search.searchCount,
        };
    }

    private bool findAllBooksRecursive(int searchType, int count, int value, int suit, int match)
    {
        searchCount++;
        if (searchCount > maxSteps) throw new StepLimitReached();
        if (solved) return true;

        var unusedCards = new List<CardCopy>();
        buildUnusedCardList(unusedCards);

        var counted = false;
        if (count == 3)
        {
            if (searchType == RUN_BOOK) totalRuns++;
            else totalBooks++;
            counted = true;
        }

        if ((count == 0 || count >= 3) && unusedCards.Count == 0)
        {
            solved = true;
            return true;
        }

        var playedCards = new List<CardCopy>();
        for (var i = 0; i < unusedCards.Count; i++)
        {
            var c = unusedCards[i];
            if (!c.present) return false;

            if (!dupCardAlreadyPlayed(playedCards, c, searchType))
            {
                playedCards.Add(c);

                if (count == 0)
                {
                    if (unusedCards.Count < 3) return false;
                    var placed = c.isWild
                        ? place(c, 0, 1, -2, -1, -1)
                        : place(c, 0, 1, c.cardValue - 1, c.cardSuit, c.cardValue);
                    if (placed) return true;
                }
                else if (searchType == 0)
                {
                    if (suit == -1)
                    {
                        // a book that began with a wild card takes nothing more
                    }
                    else if (c.isWild)
                    {
                        if (place(c, 0, count + 1, value - 1, suit, match)) return true;
                    }
                    else if (c.cardValue == match)
                    {
                        if (place(c, MATCH_BOOK, count + 1, value, suit, match)) return true;
                    }
                    else if (c.cardSuit == suit && c.cardValue == value)
                    {
                        if (place(c, RUN_BOOK, count + 1, value - 1, suit, match)) return true;
                    }
                }
                else if (searchType == MATCH_BOOK)
                {
                    if (c.isWild || c.cardValue == match)
                    {
                        if (place(c, MATCH_BOOK, count + 1, value, suit, match)) return true;
                    }
                }
                else if (searchType == RUN_BOOK)
                {
                    var p = usedCards[^1];
                    if (goodSequence(p, c, value, suit))
                    {
                        if (place(c, RUN_BOOK, count + 1, value - 1, suit, match)) return true;
                    }
                }
            }

            if (i == unusedCards.Count - 1 && count >= 3)
            {
                if (findAllBooksRecursive(0, 0, -2, -1, -1)) return true;
            }
        }

        if (counted)
        {
            if (searchType == RUN_BOOK) totalRuns--;
            else totalBooks--;
        }
        return false;
    }

    private bool place(CardCopy c, int searchType, int count, int value, int suit, int match)
    {
        usedCards.Add(c);
        if (findAllBooksRecursive(searchType, count, value, suit, match)) return true;
        usedCards.Remove(c);
        return false;
    }

    private void buildUnusedCardList(List<CardCopy> unusedCards)
    {
        foreach (var c in cards)
        {
            if (!usedCards.Contains(c)) unusedCards.Add(c);
        }
    }

    private static bool goodSequence(CardCopy card1, CardCopy card2, int nextSequenceValue, int expectedSuit)
    {
        if (card2.isWild) return true;
        if (card2.cardSuit != expectedSuit || card2.cardValue != nextSequenceValue) return false;
        if (card1.isWild) return true;
        return Math.Abs(card1.cardValue - nextSequenceValue) == 1;
    }

    private static bool dupCardAlreadyPlayed(List<CardCopy> playedCards, CardCopy card, int bookType)
    {
        if (playedCards.Count == 0) return false;
        foreach (var p in playedCards)
        {
            if (card.isWild)
            {
                if (p.isWild) return true;
            }
            else if (p.cardValue == card.cardValue && (bookType == MATCH_BOOK || p.cardSuit == card.cardSuit))
            {
                return true;
            }
        }
        return false;
    }
}
