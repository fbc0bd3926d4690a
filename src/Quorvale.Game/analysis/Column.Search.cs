using System.Collections;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The column's book search on its worker thread. Nothing is locked: the worker gets a copy of the
/// column's cards, publishes its result through a volatile field and a volatile end flag, and the
/// frame thread hands it to the table model on its next per-frame step; the model refuses a result
/// for cards the column no longer holds.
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
        IsSearching || _restartsWaiting > 0 || ClearFlag || IsDelayedSearchScheduled;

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
        ShowAllCardsThinking();

        // A solved column keeps its books for the statistics; a new search of it ends at once.
        var table = Table!;
        var cards = new int[Spots.Length];
        var copy = new SearchCard[Spots.Length];
        for (int i = 0; i < Spots.Length; i++)
        {
            int card = table.CardAt(Index, i);
            cards[i] = card;
            copy[i] = new SearchCard(table.ValueOf(card), table.SuitOf(card), table.IsWildIn(card, Index));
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

    private void WorkerBody(int[] cards, SearchCard[] copy, bool alreadySolved,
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
        // The end flag goes up before the worker lets go of the column, so the frame thread never
        // sees neither: a search seen as over always has its result waiting.
        ClearFlag = true;
        _workerThread = null;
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

    /// <summary>Hands the result of the search that just ended to the table model, which refuses it
    /// when the column no longer holds the cards that were searched: a stale result never solves it.</summary>
    private void ApplyFinishedSearch()
    {
        var result = _finished;
        _finished = null;
        if (result?.Found is not { Solved: true } found || Solved) return;
        var bookOrder = new int[found.Order.Length];
        for (int i = 0; i < bookOrder.Length; i++) bookOrder[i] = result.Cards[found.Order[i]];
        Table!.MarkSolved(Index, result.Cards, found.TotalBooks, found.TotalRuns, bookOrder);
    }

    private sealed record FinishedSearch(int[] Cards, BookSearchResult? Found, long SearchCount);
}
