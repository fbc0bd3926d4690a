using Quorvale.Game;

namespace Quorvale.Tests.Analysis;

/// <summary>
/// The column's book search written step by step, the slow way: every step rebuilds its unused list
/// and its list of tried candidates, and the search never remembers anything. It is the yardstick
/// that <see cref="BookSearch"/> is checked and measured against, so keep it plain. A card of the
/// search's copy is named by its spot; <see cref="usedCards"/> holds spots.
/// </summary>
public sealed class ReferenceBookSearch
{
    private const int MATCH_BOOK = 1;
    private const int RUN_BOOK = 2;

    private sealed class StepLimitReached : Exception;

    private readonly SearchCard[] cards;
    private readonly List<int> usedCards = new();
    private readonly long maxSteps;
    private bool solved;
    private int totalBooks;
    private int totalRuns;
    private long searchCount;

    private ReferenceBookSearch(ReadOnlySpan<SearchCard> column, long maxSteps)
    {
        cards = column.ToArray();
        this.maxSteps = maxSteps;
    }

    /// <summary>Searches the column; null when the search needed more than <paramref name="maxSteps"/>
    /// steps. After a failed search the counters are whatever the steps left: zero, unless the
    /// column has an empty spot (the step that meets it gives up without undoing its count).</summary>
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
            Order = search.solved ? search.usedCards.ToArray() : [],
            SearchCount = search.searchCount,
        };
    }

    private bool findAllBooksRecursive(int searchType, int count, int value, int suit, int match)
    {
        searchCount++;
        if (searchCount > maxSteps) throw new StepLimitReached();
        if (solved) return true;

        Span<int> unusedCards = stackalloc int[cards.Length];
        var unusedCount = buildUnusedCardList(unusedCards);

        var counted = false;
        if (count == 3)
        {
            if (searchType == RUN_BOOK) totalRuns++;
            else totalBooks++;
            counted = true;
        }

        if ((count == 0 || count >= 3) && unusedCount == 0)
        {
            solved = true;
            return true;
        }

        Span<int> playedCards = stackalloc int[unusedCount];
        var playedCount = 0;
        for (var i = 0; i < unusedCount; i++)
        {
            var spot = unusedCards[i];
            var c = cards[spot];
            if (c.IsEmpty) return false;

            if (!dupCardAlreadyPlayed(playedCards[..playedCount], c, searchType))
            {
                playedCards[playedCount++] = spot;

                if (count == 0)
                {
                    if (unusedCount < 3) return false;
                    var placed = c.IsWild
                        ? place(spot, 0, 1, -2, -1, -1)
                        : place(spot, 0, 1, c.Value - 1, c.Suit, c.Value);
                    if (placed) return true;
                }
                else if (searchType == 0)
                {
                    if (suit == -1)
                    {
                        // a book that began with a wild card takes nothing more
                    }
                    else if (c.IsWild)
                    {
                        if (place(spot, 0, count + 1, value - 1, suit, match)) return true;
                    }
                    else if (c.Value == match)
                    {
                        if (place(spot, MATCH_BOOK, count + 1, value, suit, match)) return true;
                    }
                    else if (c.Suit == suit && c.Value == value)
                    {
                        if (place(spot, RUN_BOOK, count + 1, value - 1, suit, match)) return true;
                    }
                }
                else if (searchType == MATCH_BOOK)
                {
                    if (c.IsWild || c.Value == match)
                    {
                        if (place(spot, MATCH_BOOK, count + 1, value, suit, match)) return true;
                    }
                }
                else if (searchType == RUN_BOOK)
                {
                    var p = cards[usedCards[^1]];
                    if (goodSequence(p, c, value, suit))
                    {
                        if (place(spot, RUN_BOOK, count + 1, value - 1, suit, match)) return true;
                    }
                }
            }

            if (i == unusedCount - 1 && count >= 3)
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

    private bool place(int spot, int searchType, int count, int value, int suit, int match)
    {
        usedCards.Add(spot);
        if (findAllBooksRecursive(searchType, count, value, suit, match)) return true;
        usedCards.Remove(spot);
        return false;
    }

    private int buildUnusedCardList(Span<int> unusedCards)
    {
        var n = 0;
        for (var spot = 0; spot < cards.Length; spot++)
        {
            if (!usedCards.Contains(spot)) unusedCards[n++] = spot;
        }
        return n;
    }

    private static bool goodSequence(SearchCard card1, SearchCard card2, int nextSequenceValue, int expectedSuit)
    {
        if (card2.IsWild) return true;
        if (card2.Suit != expectedSuit || card2.Value != nextSequenceValue) return false;
        if (card1.IsWild) return true;
        return Math.Abs(card1.Value - nextSequenceValue) == 1;
    }

    private bool dupCardAlreadyPlayed(ReadOnlySpan<int> playedCards, SearchCard card, int bookType)
    {
        if (playedCards.IsEmpty) return false;
        foreach (var spot in playedCards)
        {
            var p = cards[spot];
            if (card.IsWild)
            {
                if (p.IsWild) return true;
            }
            else if (p.Value == card.Value && (bookType == MATCH_BOOK || p.Suit == card.Suit))
            {
                return true;
            }
        }
        return false;
    }
}
