using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// A column of 3..13 spots. It searches itself for books on a worker thread of its own, presents
/// itself once solved (book order, chime, flip), and shows its cards in the chosen order.
/// </summary>
public sealed partial class Column : Behaviour
{
    public const int MATCH_BOOK = 1;
    public const int RUN_BOOK = 2;
    public const string CompletedSoundName = "columnCompletedSound";
    public const string SecondCompletedSoundName = "swish2";

    public ColumnSpot[] spots = Array.Empty<ColumnSpot>();

    // Written on the frame thread only (from a validated search result), read by both threads.
    private volatile bool solvedFlag;
    public bool solved
    {
        get => solvedFlag;
        set => solvedFlag = value;
    }

    public bool solvedExecuted;
    public int totalBooks;
    public int totalRuns;
    private bool soundActive = true;
    public bool autoFlipActive = true;
    private long searchCount;
    private AudioSource audioSource = null!;
    private readonly List<CardView> usedCards = new();
    public List<SortCollection> allCardSuits = new();

    /// <summary>The column's number of spots, which is also its wild rank.</summary>
    public int Size => spots.Length;

    public long SearchCount => Interlocked.Read(ref searchCount);

    public void initColumn(int count)
    {
        spots = new ColumnSpot[count];
    }

    protected override void Awake()
    {
        soundActive = SettingsReaders.columnSoundWhenCreated(Runtime);
        audioSource = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        audioSource.Clip = Runtime.Sounds.Load(CompletedSoundName);
    }

    protected override void Update()
    {
        if (clearFlag)
        {
            clearFlag = false;
            applyFinishedSearch();
            clear();
        }
        if (solved && !solvedExecuted && noMovingCards())
        {
            solvedExecuted = true;
            displayRowSortedByBook();
            playColumnCompleteSound();
            doFlip(false);
        }
    }

    public int totalMatchBooks() => totalBooks;

    public int totalSuitsBooks() => totalRuns;

    /// <summary>True when no card of the column is in the middle of a move; stops at the first moving one.</summary>
    public bool noMovingCards()
    {
        foreach (var s in spots)
        {
            if (s?.who != null && s.who.coroutineIsRunning) return false;
        }
        return true;
    }

    public void clear()
    {
        bool wasSolved = solved;
        clearAllThinkingCards();
        if (wasSolved) doFlip(false);
    }

    public void doFlip(bool faceup)
    {
        foreach (var s in spots)
        {
            var card = s?.who;
            if (card == null) continue;
            if (faceup) card.showFront();
            else if (autoFlipActive)
            {
                card.showBack();
                card.cardIsDisable = false;
                card.clearHighlight();
            }
            else
            {
                card.showFront();
                card.showDisabled();
            }
        }
    }

    public void flipAllCards(bool faceup) => doFlip(faceup);

    public void flipAllCardsForGameOver(bool faceup)
    {
        playColumnCompleteSound2();
        doFlip(faceup);
    }

    public void playColumnCompleteSound() => playNamed(CompletedSoundName);

    public void playColumnCompleteSound2() => playNamed(SecondCompletedSoundName);

    private void playNamed(string clipName)
    {
        if (!soundActive) return;
        var clip = Runtime.Sounds.Load(clipName);
        if (clip == null) return;
        audioSource.Clip = clip;
        audioSource.Play();
    }

    private void showAllCardsThinking()
    {
        foreach (var s in spots) s?.who?.thinkingCard();
    }

    private void clearAllThinkingCards()
    {
        foreach (var s in spots) s?.who?.clearHighlight();
    }

    /// <summary>Re-reads the sound and flip settings before a sort and writes the sort line.</summary>
    public void sortAllCards2()
    {
        var (sound, autoFlip) = SettingsReaders.columnSettingsAtSort(Runtime);
        soundActive = sound;
        autoFlipActive = autoFlip;
        Runtime.Log.Write("**** Sorting Column " + Size.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Now *****");
    }

    public void sortAllCards()
    {
        sortAllCards2();
        findAllBooks();
    }

    public void delayedFindBooks() => Schedule(nameof(findAllBooks), 0.25);

    public void delayedSort() => Schedule(nameof(sortAllCards), 0.25);
}
