using System.Collections;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The column's book search on its worker thread. Nothing is locked: the worker publishes its
/// result through a volatile field and a volatile end flag, and the frame thread applies it on its
/// next per-frame step, after checking that the column still holds the cards that were searched.
/// </summary>
public sealed partial class Column
{
    public const string KillLine = "**********    killing active thread  *******************";
    public const string DoneLinePrefix = "**** done finding all books***** search count = ";
    public const string SolvedLine = "**** SOLVED ****";

    private volatile Thread? _workerThread;
    private volatile bool _clearFlagValue;
    private volatile FinishedSearch? _finished;
    private CancellationTokenSource? _stopSource;

    /// <summary>Lets a test stand in a search of its own (say, one that waits for a signal).</summary>
    internal Func<SearchCard[], CancellationToken, BookSearchResult>? SearchOverride;

    /// <summary>The column's current worker; cleared by the worker when it ends normally.</summary>
    public Thread? Thread => _workerThread;

    private bool ClearFlag
    {
        get => _clearFlagValue;
        set => _clearFlagValue = value;
    }

    /// <summary>A worker is set and has not ended.</summary>
    public bool IsSearching => _workerThread is { IsAlive: true };

    /// <summary>
    /// The column's solved flag may still change: a search runs, is waiting to restart, is asked
    /// for by a sort or search scheduled after a move, or has ended with a result the next frame
    /// takes over. The end of the game waits for this on every column, so a move made while an
    /// earlier end-of-game poll was waiting is always searched before the game is counted.
    /// </summary>
    public bool IsSearchPending =>
        IsSearching || _restartsWaiting > 0 || ClearFlag || IsScheduled(nameof(SortAllCards)) || IsScheduled(nameof(FindAllBooks));

    // KillThread routines still polling for their worker to end.
    private int _restartsWaiting;

    /// <summary>Starts a search of the column's cards, or stops the running one and restarts once it has ended.</summary>
    public void FindAllBooks()
    {
        if (IsSearching)
        {
            Runtime.Log.Write(KillLine);
            _stopSource?.Cancel();
            _restartsWaiting++;
            StartRoutine(KillThread());
            return;
        }
        Interlocked.Exchange(ref _searchCount, 0);
        if (!Solved)
        {
            // A solved column keeps its books for the statistics; a new search of it ends at once.
            TotalBooks = 0;
            TotalRuns = 0;
        }
        _usedCards.Clear();
        ShowAllCardsThinking();

        var cards = new CardView?[Spots.Length];
        var copy = new SearchCard[Spots.Length];
        for (int i = 0; i < Spots.Length; i++)
        {
            var c = Spots[i]?.Who;
            cards[i] = c;
            copy[i] = c == null ? SearchCard.Empty : new SearchCard(c.CardValue, c.CardSuit, c.IsWild);
        }
        bool alreadySolved = Solved;
        _stopSource?.Dispose();
        _stopSource = new CancellationTokenSource();
        var token = _stopSource.Token;
        var log = Runtime.Log;
        var search = SearchOverride ?? ((c, t) => BookSearch.Run(c, t));
        var worker = new Thread(() => WorkerBody(cards, copy, alreadySolved, search, token, log))
        {
            IsBackground = true,
            Name = "books " + Spots.Length,
        };
        _workerThread = worker;
        worker.Start();
    }

    private void WorkerBody(CardView?[] cards, SearchCard[] copy, bool alreadySolved,
        Func<SearchCard[], CancellationToken, BookSearchResult> search, CancellationToken stop, Log log)
    {
        FinishedSearch result;
        if (alreadySolved)
        {
            result = new FinishedSearch(cards, null, 1);
        }
        else
        {
            var found = search(copy, stop);
            if (found.Stopped || stop.IsCancellationRequested) return; // asked to stop: no end steps
            if (found.Solved) log.Write(SolvedLine);
            result = new FinishedSearch(cards, found, found.SearchCount);
        }
        Interlocked.Exchange(ref _searchCount, result.SearchCount);
        log.Write(DoneLinePrefix + result.SearchCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _finished = result;
        _workerThread = null;
        ClearFlag = true;
    }

    /// <summary>Polls every 0.005 s until the column's current worker has ended, then starts the new search.</summary>
    public IEnumerator KillThread()
    {
        try
        {
            while (IsSearching) yield return Wait.Seconds(0.005);
        }
        finally
        {
            _restartsWaiting--;
        }
        FindAllBooks();
    }

    /// <summary>Takes over the result of the search that just ended, unless the column no longer
    /// holds the cards it searched: such a stale result never marks the column solved.</summary>
    private void ApplyFinishedSearch()
    {
        var result = _finished;
        _finished = null;
        if (result?.Found is not { Solved: true } found || Solved) return;
        if (!StillHolds(result.Cards)) return;
        TotalBooks = found.TotalBooks;
        TotalRuns = found.TotalRuns;
        _usedCards.Clear();
        foreach (var index in found.Order)
        {
            var card = result.Cards[index];
            if (card != null) _usedCards.Add(card);
        }
        Solved = true;
    }

    private bool StillHolds(CardView?[] searched)
    {
        if (searched.Length != Spots.Length) return false;
        foreach (var card in searched)
        {
            if (card?.ColumnSpot == null || card.ColumnSpot.ColumnId != Spots[0].ColumnId) return false;
            if (Spots[card.ColumnSpot.SpotId].Who != card) return false;
        }
        return true;
    }

    private sealed record FinishedSearch(CardView?[] Cards, BookSearchResult? Found, long SearchCount);
}
