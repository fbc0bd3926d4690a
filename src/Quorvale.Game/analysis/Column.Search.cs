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

    private volatile Thread? workerThread;
    private volatile bool clearFlagValue;
    private volatile FinishedSearch? finished;
    private CancellationTokenSource? stopSource;

    /// <summary>Lets a test stand in a search of its own (say, one that waits for a signal).</summary>
    internal Func<SearchCard[], CancellationToken, BookSearchResult>? searchOverride;

    /// <summary>The column's current worker; cleared by the worker when it ends normally.</summary>
    public Thread? thread => workerThread;

    private bool clearFlag
    {
        get => clearFlagValue;
        set => clearFlagValue = value;
    }

    /// <summary>A worker is set and has not ended.</summary>
    public bool IsSearching => workerThread is { IsAlive: true };

    /// <summary>
    /// The column's solved flag may still change: a search runs, is waiting to restart, is asked
    /// for by a sort or search scheduled after a move, or has ended with a result the next frame
    /// takes over. The end of the game waits for this on every column, so a move made while an
    /// earlier end-of-game poll was waiting is always searched before the game is counted.
    /// </summary>
    public bool IsSearchPending =>
        IsSearching || restartsWaiting > 0 || clearFlag || IsScheduled(nameof(sortAllCards)) || IsScheduled(nameof(findAllBooks));

    // killThread routines still polling for their worker to end.
    private int restartsWaiting;

    /// <summary>Starts a search of the column's cards, or stops the running one and restarts once it has ended.</summary>
    public void findAllBooks()
    {
        if (IsSearching)
        {
            Runtime.Log.Write(KillLine);
            stopSource?.Cancel();
            restartsWaiting++;
            StartRoutine(killThread());
            return;
        }
        Interlocked.Exchange(ref searchCount, 0);
        if (!solved)
        {
            // A solved column keeps its books for the statistics; a new search of it ends at once.
            totalBooks = 0;
            totalRuns = 0;
        }
        usedCards.Clear();
        showAllCardsThinking();

        var cards = new CardView?[spots.Length];
        var copy = new SearchCard[spots.Length];
        for (int i = 0; i < spots.Length; i++)
        {
            var c = spots[i]?.who;
            cards[i] = c;
            copy[i] = c == null ? SearchCard.Empty : new SearchCard(c.cardValue, c.cardSuit, c.isWild);
        }
        bool alreadySolved = solved;
        stopSource?.Dispose();
        stopSource = new CancellationTokenSource();
        var token = stopSource.Token;
        var log = Runtime.Log;
        var search = searchOverride ?? ((c, t) => BookSearch.Run(c, t));
        var worker = new Thread(() => workerBody(cards, copy, alreadySolved, search, token, log))
        {
            IsBackground = true,
            Name = "books " + spots.Length,
        };
        workerThread = worker;
        worker.Start();
    }

    private void workerBody(CardView?[] cards, SearchCard[] copy, bool alreadySolved,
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
        Interlocked.Exchange(ref searchCount, result.SearchCount);
        log.Write(DoneLinePrefix + result.SearchCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        finished = result;
        workerThread = null;
        clearFlag = true;
    }

    /// <summary>Polls every 0.005 s until the column's current worker has ended, then starts the new search.</summary>
    public IEnumerator killThread()
    {
        try
        {
            while (IsSearching) yield return Wait.Seconds(0.005);
        }
        finally
        {
            restartsWaiting--;
        }
        findAllBooks();
    }

    /// <summary>Takes over the result of the search that just ended, unless the column no longer
    /// holds the cards it searched: such a stale result never marks the column solved.</summary>
    private void applyFinishedSearch()
    {
        var result = finished;
        finished = null;
        if (result?.Found is not { Solved: true } found || solved) return;
        if (!stillHolds(result.Cards)) return;
        totalBooks = found.TotalBooks;
        totalRuns = found.TotalRuns;
        usedCards.Clear();
        foreach (var index in found.Order)
        {
            var card = result.Cards[index];
            if (card != null) usedCards.Add(card);
        }
        solved = true;
    }

    private bool stillHolds(CardView?[] searched)
    {
        if (searched.Length != spots.Length) return false;
        foreach (var card in searched)
        {
            if (card?.columnSpot == null || card.columnSpot.columnId != spots[0].columnId) return false;
            if (spots[card.columnSpot.spotId].who != card) return false;
        }
        return true;
    }

    private sealed record FinishedSearch(CardView?[] Cards, BookSearchResult? Found, long SearchCount);
}
