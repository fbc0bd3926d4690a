using Quorvale.Engine.Audio;
using Quorvale.Engine.Core;
using Quorvale.Engine.Routines;
using Quorvale.Game.Cards;
using Quorvale.Game.Flow;
using Quorvale.Game.Persistence;
using Quorvale.Game.Table;

namespace Quorvale.Game.Analysis;

/// <summary>
/// A column of 3..13 spots as the table shows it. It searches the table model's cards of the
/// column for books on a worker thread of its own, records a solved result in the model, presents
/// itself once solved (book order, chime, flip), and lays its cards out in the chosen order.
/// </summary>
public sealed partial class Column : Behaviour
{
    public const string CompletedSoundName = "columnCompletedSound";
    public const string SecondCompletedSoundName = "swish2";

    public ColumnSpot[] Spots = Array.Empty<ColumnSpot>();

    /// <summary>Which column of the table this is (0..10).</summary>
    public int Index { get; private set; }

    public GameController Game { get; private set; } = null!;

    private TableModel? Table => Game?.Table;

    /// <summary>The table model has the column solved.</summary>
    public bool Solved => Table?.IsSolved(Index) ?? false;

    /// <summary>The solved column has been presented: book order, chime, flip.</summary>
    public bool SolvedExecuted { get; private set; }

    /// <summary>Sets found in the column once it is solved.</summary>
    public int TotalSets => Table?.SetsIn(Index) ?? 0;

    /// <summary>Runs found in the column once it is solved.</summary>
    public int TotalRuns => Table?.RunsIn(Index) ?? 0;

    private bool _soundActive = true;
    public bool AutoFlipActive = true;
    private long _searchCount;
    private AudioSource _audioSource = null!;

    /// <summary>The column's number of spots, which is also its wild rank.</summary>
    public int Size => Spots.Length;

    public long SearchCount => Interlocked.Read(ref _searchCount);

    public void InitColumn(GameController game, int index)
    {
        Game = game;
        Index = index;
        Spots = new ColumnSpot[DealLayout.ColumnSize(index)];
    }

    /// <summary>The picture of the card in spot <paramref name="spot"/>, or null before the deal.</summary>
    public CardView? ViewAt(int spot)
    {
        var table = Table;
        return table == null ? null : Game.MyDeck.ViewOf(table.CardAt(Index, spot));
    }

    protected override void Awake()
    {
        _soundActive = SettingsReaders.ColumnSoundWhenCreated(Runtime);
        _searchesWithinFrame = Runtime.Settings.TryGetValue(SearchesWithinFrameSetting, out var within) && within == "on";
        _audioSource = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        _audioSource.Clip = Runtime.Sounds.Load(CompletedSoundName);
    }

    protected override void Update()
    {
        RunQueuedSearch();
        if (ClearFlag)
        {
            ClearFlag = false;
            ApplyFinishedSearch();
            Clear();
        }
        if (Solved && !SolvedExecuted && NoMovingCards())
        {
            SolvedExecuted = true;
            LayOut(ColumnOrder.ByBook);
            PlayColumnCompleteSound();
            DoFlip(false);
        }
    }

    /// <summary>True when no card of the column is in the middle of a move; stops at the first moving one.</summary>
    public bool NoMovingCards()
    {
        foreach (var s in Spots)
        {
            if (s?.Who != null && s.Who.CoroutineIsRunning) return false;
        }
        return true;
    }

    public void Clear()
    {
        bool wasSolved = Solved;
        ClearAllThinkingCards();
        if (wasSolved) DoFlip(false);
    }

    public void DoFlip(bool faceup)
    {
        foreach (var s in Spots)
        {
            var card = s?.Who;
            if (card == null) continue;
            if (faceup) card.ShowFront();
            else if (AutoFlipActive)
            {
                card.ShowBack();
                card.CardIsDisable = false;
                card.ClearHighlight();
            }
            else
            {
                card.ShowFront();
                card.ShowDisabled();
            }
        }
    }

    public void FlipAllCardsForGameOver(bool faceup)
    {
        PlaySecondColumnCompleteSound();
        DoFlip(faceup);
    }

    public void PlayColumnCompleteSound() => PlayNamed(CompletedSoundName);

    public void PlaySecondColumnCompleteSound() => PlayNamed(SecondCompletedSoundName);

    private void PlayNamed(string clipName)
    {
        if (!_soundActive) return;
        var clip = Runtime.Sounds.Load(clipName);
        if (clip == null) return;
        _audioSource.Clip = clip;
        _audioSource.Play();
    }

    private void ShowAllCardsThinking()
    {
        foreach (var s in Spots) s?.Who?.ThinkingCard();
    }

    private void ClearAllThinkingCards()
    {
        foreach (var s in Spots) s?.Who?.ClearHighlight();
    }

    /// <summary>Re-reads the sound and flip settings before a sort and writes the sort line.</summary>
    public void RefreshSortSettings()
    {
        var (sound, autoFlip) = SettingsReaders.ColumnSettingsAtSort(Runtime);
        _soundActive = sound;
        AutoFlipActive = autoFlip;
        Runtime.Log.Write("**** Sorting Column " + Size.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Now *****");
    }

    public void SortAllCards()
    {
        RefreshSortSettings();
        FindAllBooks();
    }

    // The latest of each kind of delayed call; calls of one kind share their delay, so an earlier
    // one is pending only while the latest is.
    private ScheduledCall? _findCall, _sortCall;

    public void DelayedFindBooks() => _findCall = Schedule(FindAllBooks, 0.25);

    public void DelayedSort() => _sortCall = Schedule(SortAllCards, 0.25);

    /// <summary>A sort or search asked for after a move is still to come.</summary>
    private bool IsDelayedSearchScheduled => _findCall is { IsPending: true } || _sortCall is { IsPending: true };
}
