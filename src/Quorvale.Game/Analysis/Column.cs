using Quorvale.Engine.Audio;
using Quorvale.Engine.Core;
using Quorvale.Game.Cards;
using Quorvale.Game.Flow;
using Quorvale.Game.Persistence;
using Quorvale.Game.Table;

namespace Quorvale.Game.Analysis;

/// <summary>
/// A column of 3..13 spots as the table shows it: its cards laid out in the chosen order, the
/// search's progress (thinking tints), and once the table has it solved the book order, chime and
/// flip. The search itself is the column's <see cref="Search"/>.
/// </summary>
public sealed partial class Column : Behaviour
{
    public const string CompletedSoundName = "columnCompletedSound";
    public const string SecondCompletedSoundName = "swish2";

    /// <summary>The column's spots, top first (<see cref="InitColumn"/>).</summary>
    public ColumnSpot[] Spots { get; private set; } = [];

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
    /// <summary>Whether the column turns its cards face down once it is solved (<see cref="FlipWhenSolved"/>).</summary>
    public bool AutoFlipActive { get; private set; } = true;

    public void FlipWhenSolved(bool on) => AutoFlipActive = on;
    private AudioSource _audioSource = null!;

    /// <summary>The search for books in this column's cards.</summary>
    public ColumnSearch Search { get; }

    public Column() => Search = new ColumnSearch(this);

    /// <summary>A search was started and has not finished.</summary>
    public bool IsSearching => Search.IsSearching;

    /// <summary>The column's search runs or has a result its per-frame step takes over.</summary>
    protected override bool NeedsFrames => Search.NeedsFrames;

    /// <summary>The column's solved flag may still change (see <see cref="ColumnSearch.IsSearchPending"/>).</summary>
    public bool IsSearchPending => Search.IsSearchPending;

    public void FindAllBooks() => Search.FindAllBooks();

    public void DelayedFindBooks() => Search.DelayedFindBooks();

    public void DelayedSort() => Search.DelayedSort();

    /// <summary>The column's number of spots, which is also its wild rank.</summary>
    public int Size => Spots.Length;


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
        Search.Configure(Runtime.Settings);
        _audioSource = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        _audioSource.Clip = Runtime.Sounds.Load(CompletedSoundName);
    }

    protected override void Update()
    {
        if (Search.Step()) Clear();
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

    /// <summary>A search starts: its cards show that they are being looked at.</summary>
    internal void ShowAllCardsThinking()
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
        FlipWhenSolved(autoFlip);
        Runtime.Log.Write("**** Sorting Column " + Size.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Now *****");
    }

    public void SortAllCards()
    {
        RefreshSortSettings();
        FindAllBooks();
    }

    protected override void OnUnloaded() => Search.Stop();
}
