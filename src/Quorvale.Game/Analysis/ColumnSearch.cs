using System.Collections;
using Quorvale.Engine.Diagnostics;
using Quorvale.Engine.Routines;
using Quorvale.Game.Table;

namespace Quorvale.Game.Analysis;

/// <summary>
/// A column's book search on its worker thread. Nothing is locked: the worker gets a copy of the
/// column's cards, publishes its result through a volatile field and a volatile end flag, and the
/// frame thread hands it to the table model on the column's next per-frame step; the model refuses
/// a result for cards the column no longer holds. The thread lives as long as the column and sleeps
/// between searches. The column that owns this search only presents it.
/// </summary>
public sealed class ColumnSearch
{
    /// <summary>A search asked for after a move (or a sort) waits this long first.</summary>
    public const double SearchDelaySeconds = 0.25;

    /// <summary>A search asked for while one runs polls this often for the running one to end.</summary>
    public const double RestartPollSeconds = 0.005;

    private readonly Column _column;
    private long _searchCount;

    public ColumnSearch(Column column) => _column = column;

    private int Size => _column.Size;

    private int Index => _column.Index;

    /// <summary>Steps of the last finished search.</summary>
    public long SearchCount => Interlocked.Read(ref _searchCount);

    public const string KillLine = "**********    killing active thread  *******************";
    public const string DoneLinePrefix = "**** done finding all books***** search count = ";
    public const string SolvedLine = "**** SOLVED ****";

    private volatile bool _clearFlagValue;
    private volatile FinishedSearch? _finished;
    private CancellationTokenSource? _stopSource;

    // The column's one worker thread and what it is asked to search, made at the first search and
    // reused for every later one; nothing below is allocated per search.
    private SearchWorker? _worker;
    private int[] _requestCards = [];
    private SearchCard[] _requestCopy = [];
    private bool _requestSolved;
    private CancellationToken _requestStop;
    private Func<SearchCard[], CancellationToken, BookSearchResult>? _requestSearch; // null: the plain search
    private Log? _requestLog;
    private FinishedSearch? _requestInto;
    private readonly FinishedSearch[] _results = [new(), new()];

    /// <summary>
    /// The runtime setting that runs a column's search on the frame thread, at the column's next
    /// per-frame step, instead of on its worker: the result is taken over on the first frame after
    /// it was asked for, as on the desktop, where a search takes microseconds, and a search asked to
    /// stop before that step ends without a result, as a slow worker's would. Simulations set it:
    /// their frames take microseconds too, and with a worker the frame a result lands on, and so the
    /// game, would depend on how fast the thread happens to be; on the frame thread no wake-up is
    /// waited for, and many games can run side by side without a thread per column.
    /// </summary>
    public const string SearchesWithinFrameSetting = "searchesWithinFrame";

    private bool _searchesWithinFrame;

    /// <summary>Reads the runtime settings once the column is created.</summary>
    internal void Configure(IReadOnlyDictionary<string, string> settings) =>
        _searchesWithinFrame = settings.TryGetValue(SearchesWithinFrameSetting, out var within) && within == "on";

    // With searches within the frame: a search was asked for and runs at the column's next step.
    private bool _searchQueued;

    /// <summary>Lets a test stand in a search of its own (say, one that waits for a signal).</summary>
    internal Func<SearchCard[], CancellationToken, BookSearchResult>? SearchOverride { get; set; }

    /// <summary>The column's worker thread, the same for all its searches; null before the first.</summary>
    public Thread? Thread => _worker?.Thread;

    private bool ClearFlag
    {
        get => _clearFlagValue;
        set => _clearFlagValue = value;
    }

    /// <summary>A search was started and its worker has not finished with it.</summary>
    public bool IsSearching => _searchQueued || _worker is { IsBusy: true };

    /// <summary>A search runs or has a result the next per-frame step takes over.</summary>
    public bool NeedsFrames => IsSearching || ClearFlag;

    /// <summary>
    /// The column's solved flag may still change: a search runs, is waiting to restart, is asked
    /// for by a sort or search scheduled after a move, or has ended with a result the next frame
    /// takes over. The end of the game waits for this on every column, so a move made while an
    /// earlier end-of-game poll was waiting is always searched before the game is counted.
    /// </summary>
    public bool IsSearchPending =>
        IsSearching || _restartsWaiting > 0 || ClearFlag || IsDelayedSearchScheduled;

    // The latest of each kind of delayed call; calls of one kind share their delay, so an earlier
    // one is pending only while the latest is.
    private ScheduledCall? _findCall, _sortCall;

    public void DelayedFindBooks() => _findCall = _column.Schedule(FindAllBooks, SearchDelaySeconds);

    /// <summary>After a swap: the column re-reads its settings, then searches.</summary>
    public void DelayedSort() => _sortCall = _column.Schedule(_column.SortAllCards, SearchDelaySeconds);

    /// <summary>A sort or search asked for after a move is still to come.</summary>
    private bool IsDelayedSearchScheduled => _findCall is { IsPending: true } || _sortCall is { IsPending: true };

    // KillThread routines still polling for their worker to end.
    private int _restartsWaiting;

    /// <summary>Starts a search of the column's cards, or stops the running one and restarts once it has ended.</summary>
    public void FindAllBooks()
    {
        if (IsSearching)
        {
            _column.Runtime.Log.Write(KillLine);
            _stopSource?.Cancel();
            _restartsWaiting++;
            _column.StartRoutine(KillThread());
            return;
        }
        Interlocked.Exchange(ref _searchCount, 0);
        _column.ShowAllCardsThinking();

        if (_requestCards.Length != Size)
        {
            _requestCards = new int[Size];
            _requestCopy = new SearchCard[Size];
            foreach (var place in _results)
            {
                place.Cards = new int[Size];
                place.Order = new int[Size];
            }
        }
        if (!_searchesWithinFrame) _worker ??= new SearchWorker(WorkerBody, "books " + Size);
        // A solved column keeps its books for the statistics; a new search of it ends at once.
        var table = _column.Game.Table;
        for (int i = 0; i < Size; i++)
        {
            int card = table.CardAt(Index, i);
            _requestCards[i] = card;
            _requestCopy[i] = new SearchCard(table.ValueOf(card), table.SuitOf(card), table.IsWildIn(card, Index));
        }
        _requestSolved = _column.Solved;
        // A stop source that fired cannot be used again; an untouched one is reused.
        if (_stopSource == null || !_stopSource.TryReset())
        {
            _stopSource?.Dispose();
            _stopSource = new CancellationTokenSource();
        }
        _requestStop = _stopSource.Token;
        _requestLog = _column.Runtime.Log;
        _requestSearch = SearchOverride;
        // The worker fills the result the frame thread is not holding: no search runs now, so the
        // published one stays put until the frame thread takes it.
        _requestInto = ReferenceEquals(_finished, _results[0]) ? _results[1] : _results[0];
        if (_searchesWithinFrame) _searchQueued = true;
        else _worker!.Start();
    }

    private void WorkerBody()
    {
        var result = _requestInto!;
        Array.Copy(_requestCards, result.Cards, _requestCards.Length);
        if (_requestSolved)
        {
            result.Found = null;
            result.SearchCount = 1;
        }
        else
        {
            var found = _requestSearch != null
                ? _requestSearch(_requestCopy, _requestStop)
                : BookSearch.Run(_requestCopy, _requestStop, result.Order);
            if (found.Stopped || _requestStop.IsCancellationRequested) return; // asked to stop: no end steps
            if (found.Solved) _requestLog!.Write(SolvedLine);
            result.Found = found;
            result.SearchCount = found.SearchCount;
        }
        Interlocked.Exchange(ref _searchCount, result.SearchCount);
        _requestLog!.Write(DoneLinePrefix + result.SearchCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _finished = result;
        // The end flag goes up before the worker lets go of the column, so the frame thread never
        // sees neither: a search seen as over always has its result waiting.
        ClearFlag = true; // the worker counts as free only once this job returns
    }

    /// <summary>The column's per-frame step: with <see cref="SearchesWithinFrameSetting"/> runs the
    /// search asked for before it; then hands a search that has ended to the table. True when one
    /// ended (solved or not), so the column shows its cards as searched.</summary>
    internal bool Step()
    {
        RunQueuedSearch();
        if (!ClearFlag) return false;
        ClearFlag = false;
        ApplyFinishedSearch();
        return true;
    }

    private void RunQueuedSearch()
    {
        if (!_searchQueued) return;
        try
        {
            WorkerBody();
        }
        finally
        {
            _searchQueued = false;
        }
    }

    /// <summary>The column's end of life: its worker thread ends with it.</summary>
    internal void Stop()
    {
        _stopSource?.Cancel();
        _worker?.Dispose();
    }

    /// <summary>Polls every 0.005 s until the column's current worker has ended, then starts the new search.</summary>
    public IEnumerator KillThread()
    {
        try
        {
            while (IsSearching) yield return Wait.Seconds(RestartPollSeconds);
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
        if (result?.Found is not { Solved: true } found || _column.Solved) return;
        var bookOrder = new int[found.Order.Length];
        for (int i = 0; i < bookOrder.Length; i++) bookOrder[i] = result.Cards[found.Order[i]];
        _column.Game.Play.MarkSolved(Index, result.Cards, found.TotalSets, found.TotalRuns, bookOrder);
    }

    /// <summary>One of the two result places a search fills: the cards it searched and what it found.</summary>
    private sealed class FinishedSearch
    {
        public int[] Cards = [];
        public int[] Order = []; // where the search writes a solved column's order
        public BookSearchResult? Found;
        public long SearchCount;
    }
}
