using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// A column of 3..13 spots. It searches itself for books on a worker thread of its own, presents
/// itself once solved (book order, chime, flip), and shows its cards in the chosen order.
/// </summary>
public sealed partial class Column : Behaviour
{
    public const int MatchBook = 1;
    public const int RunBook = 2;
    public const string CompletedSoundName = "columnCompletedSound";
    public const string SecondCompletedSoundName = "swish2";

    public ColumnSpot[] Spots = Array.Empty<ColumnSpot>();

    // Written on the frame thread only (from a validated search result), read by both threads.
    private volatile bool _solvedFlag;
    public bool Solved
    {
        get => _solvedFlag;
        set => _solvedFlag = value;
    }

    public bool SolvedExecuted;
    public int TotalBooks;
    public int TotalRuns;
    private bool _soundActive = true;
    public bool AutoFlipActive = true;
    private long _searchCount;
    private AudioSource _audioSource = null!;
    private readonly List<CardView> _usedCards = new();
    public List<SortCollection> AllCardSuits = new();

    /// <summary>The column's number of spots, which is also its wild rank.</summary>
    public int Size => Spots.Length;

    public long SearchCount => Interlocked.Read(ref _searchCount);

    public void InitColumn(int count)
    {
        Spots = new ColumnSpot[count];
    }

    protected override void Awake()
    {
        _soundActive = SettingsReaders.ColumnSoundWhenCreated(Runtime);
        _audioSource = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        _audioSource.Clip = Runtime.Sounds.Load(CompletedSoundName);
    }

    protected override void Update()
    {
        if (ClearFlag)
        {
            ClearFlag = false;
            ApplyFinishedSearch();
            Clear();
        }
        if (Solved && !SolvedExecuted && NoMovingCards())
        {
            SolvedExecuted = true;
            DisplayRowSortedByBook();
            PlayColumnCompleteSound();
            DoFlip(false);
        }
    }

    public int TotalMatchBooks() => TotalBooks;

    public int TotalSuitsBooks() => TotalRuns;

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

    public void FlipAllCards(bool faceup) => DoFlip(faceup);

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

    public void DelayedFindBooks() => Schedule(nameof(FindAllBooks), 0.25);

    public void DelayedSort() => Schedule(nameof(SortAllCards), 0.25);
}
