/*
 * Splits a column of cards into sets and runs by depth-first backtracking and returns the first
 * full split it meets. Run makes a fresh instance and starts with no open book; each step offers
 * the unused cards, in spot order, to the open book through Place, and after the last of them
 * closes a book of three or more and starts the next. The steps share _usedCards and the counters,
 * so a failed card is taken back before the next is tried.
 */
using Quorvale.Game.Table;

namespace Quorvale.Tests.Analysis;

/// <summary>
/// The column's book search written step by step, the slow way: every step rebuilds its unused list
/// and its list of tried candidates, and the search never remembers anything. It is the yardstick
/// that <see cref="BookSearch"/> is checked and measured against, so keep it plain. A card of the
/// search's copy is named by its spot; <see cref="_usedCards"/> holds spots.
/// </summary>
public sealed class ReferenceBookSearch
{
    /// <summary>
    /// A search type of plain 0 is a book whose cards do not yet tell a set from a run, such as 8H
    /// JK.
    /// </summary>
    private const int MatchBook = 1;
    private const int RunBook = 2;

    private sealed class StepLimitReached : Exception;

    private readonly SearchCard[] _cards;
    private readonly List<int> _usedCards = new();
    private readonly long _maxSteps;
    private bool _solved;
    private int _totalSets;
    private int _totalRuns;
    private long _searchCount;

    private ReferenceBookSearch(ReadOnlySpan<SearchCard> column, long maxSteps)
    {
        _cards = column.ToArray();
        this._maxSteps = maxSteps;
    }

    /// <summary>Searches the column; null when the search needed more than <paramref name="maxSteps"/>
    /// steps. After a failed search the counters are whatever the steps left: zero, unless the
    /// column has an empty spot (the step that meets it gives up without undoing its count).</summary>
    public static BookSearchResult? Run(ReadOnlySpan<SearchCard> column, long maxSteps = long.MaxValue)
    {
        var search = new ReferenceBookSearch(column, maxSteps);
        try
        {
            search.FindAllBooksRecursive(0, 0, -2, -1, -1);
        }
        catch (StepLimitReached)
        {
            return null;
        }
        return new BookSearchResult
        {
            Solved = search._solved,
            TotalSets = search._totalSets,
            TotalRuns = search._totalRuns,
            Order = search._solved ? search._usedCards.ToArray() : [],
            SearchCount = search._searchCount,
        };
    }

    /// <summary>
    /// match and suit come from the book's first card, with suit -1 after a wild opener; value is
    /// what a run needs next. For 5S JK 3S, the 5 asks for 4, the joker stands in and asks for 3,
    /// and the 3 makes it a run asking for 2.
    /// </summary>
    private bool FindAllBooksRecursive(int searchType, int count, int value, int suit, int match)
    {
        _searchCount++;
        if (_searchCount > _maxSteps) throw new StepLimitReached();
        if (_solved) return true;

        Span<int> unusedCards = stackalloc int[_cards.Length];
        var unusedCount = BuildUnusedCardList(unusedCards);

        var counted = false;
        // A book is counted once, at its third card. One still undecided then stays counted as a
        // set even if its fourth card makes it a run.
        if (count == 3)
        {
            if (searchType == RunBook) _totalRuns++;
            else _totalSets++;
            counted = true;
        }

        // Running out of cards with one or two in the open book is a dead end. A column of no
        // cards is solved at once, with no books.
        if ((count == 0 || count >= 3) && unusedCount == 0)
        {
            _solved = true;
            return true;
        }

        Span<int> playedCards = stackalloc int[unusedCount];
        var playedCount = 0;
        for (var i = 0; i < unusedCount; i++)
        {
            var spot = unusedCards[i];
            var c = _cards[spot];
            if (c.IsEmpty) return false;

            if (!DupCardAlreadyPlayed(playedCards[..playedCount], c, searchType))
            {
                // Noted even if it does not fit below, since an equal card would not fit either.
                playedCards[playedCount++] = spot;

                if (count == 0)
                {
                    // Nothing has been counted at count 0, so this exit has nothing to undo.
                    if (unusedCount < 3) return false;
                    var placed = c.IsWild
                        ? Place(spot, 0, 1, -2, -1, -1)
                        : Place(spot, 0, 1, c.Value - 1, c.Suit, c.Value);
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
                        if (Place(spot, 0, count + 1, value - 1, suit, match)) return true;
                    }
                    else if (c.Value == match)
                    {
                        if (Place(spot, MatchBook, count + 1, value, suit, match)) return true;
                    }
                    else if (c.Suit == suit && c.Value == value)
                    {
                        if (Place(spot, RunBook, count + 1, value - 1, suit, match)) return true;
                    }
                }
                else if (searchType == MatchBook)
                {
                    if (c.IsWild || c.Value == match)
                    {
                        if (Place(spot, MatchBook, count + 1, value, suit, match)) return true;
                    }
                }
                else if (searchType == RunBook)
                {
                    var p = _cards[_usedCards[^1]];
                    if (GoodSequence(p, c, value, suit))
                    {
                        if (Place(spot, RunBook, count + 1, value - 1, suit, match)) return true;
                    }
                }
            }

            // Closing comes last so that longer books are tried first, and outside the duplicate
            // check so that a repeated last card cannot skip it. With 8H 8C 8S 8D 7D 6D, the four
            // eights leave two cards and fail; then three eights close and 8D heads the run.
            if (i == unusedCount - 1 && count >= 3)
            {
                if (FindAllBooksRecursive(0, 0, -2, -1, -1)) return true;
            }
        }

        // searchType has not changed since the count above, so the same counter goes back down.
        if (counted)
        {
            if (searchType == RunBook) _totalRuns--;
            else _totalSets--;
        }
        return false;
    }

    /// <summary>
    /// On success the card stays, which is how _usedCards ends up as the book order. Remove takes
    /// the spot itself, not an index.
    /// </summary>
    private bool Place(int spot, int searchType, int count, int value, int suit, int match)
    {
        _usedCards.Add(spot);
        if (FindAllBooksRecursive(searchType, count, value, suit, match)) return true;
        _usedCards.Remove(spot);
        return false;
    }

    private int BuildUnusedCardList(Span<int> unusedCards)
    {
        var n = 0;
        for (var spot = 0; spot < _cards.Length; spot++)
        {
            if (!_usedCards.Contains(spot)) unusedCards[n++] = spot;
        }
        return n;
    }

    /// <summary>
    /// A wild card fits anywhere in a run; a natural card needs the exact suit and next value.
    /// </summary>
    private static bool GoodSequence(SearchCard card1, SearchCard card2, int nextSequenceValue, int expectedSuit)
    {
        if (card2.IsWild) return true;
        if (card2.Suit != expectedSuit || card2.Value != nextSequenceValue) return false;
        if (card1.IsWild) return true;
        return Math.Abs(card1.Value - nextSequenceValue) == 1;
    }

    /// <summary>
    /// Wild cards all count as equal. In a set the value alone decides; otherwise the suit must
    /// match too.
    /// </summary>
    private bool DupCardAlreadyPlayed(ReadOnlySpan<int> playedCards, SearchCard card, int bookType)
    {
        if (playedCards.IsEmpty) return false;
        foreach (var spot in playedCards)
        {
            var p = _cards[spot];
            if (card.IsWild)
            {
                if (p.IsWild) return true;
            }
            else if (p.Value == card.Value && (bookType == MatchBook || p.Suit == card.Suit))
            {
                return true;
            }
        }
        return false;
    }
}
