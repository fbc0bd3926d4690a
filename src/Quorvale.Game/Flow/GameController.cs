using System.Numerics;
using Quorvale.Engine.Audio;
using Quorvale.Engine.Core;
using Quorvale.Engine.Input;
using Quorvale.Engine.Routines;
using Quorvale.Engine.UI;
using Quorvale.Game.Analysis;
using Quorvale.Game.Cards;
using Quorvale.Game.Hints;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;
using Quorvale.Game.Screens;
using Quorvale.Game.Screens.Keys;
using Quorvale.Game.Table;

namespace Quorvale.Game.Flow;

/// <summary>
/// The game scene's controller: sets up one game when the scene starts, holds its table model,
/// draws from the pile on the game's timings, and serves the table's buttons and overlays. The
/// player's moves are the <see cref="MoveController"/>'s, the end of the game the
/// <see cref="EndOfGameController"/>'s; both sit on the same object.
/// </summary>
public sealed partial class GameController : Behaviour
{
    /// <summary>The draw that follows a swap comes this long after it.</summary>
    public const double DrawAfterSwapSeconds = 0.5;

    /// <summary>The covering panel goes, and the first card is drawn, this long after the start.</summary>
    public const double CoveringPanelSeconds = 2.0;

    /// <summary>Settings opened over the table become the active scene this long after they open.</summary>
    public const double SettingsActiveAfterSeconds = 1.0;

    // ---- made by the scene builder -------------------------------------------------------------

    /// <summary>The scene's views for this controller; given once, by the builder, before the first frame.</summary>
    public TableViews Views { get; private set; } = null!;

    /// <summary>Takes the scene's views, built after this controller since their buttons call it.</summary>
    public void Shows(TableViews views) => Views = views;

    public GameOverController GameOverController => Views.GameOverController;
    public GameObject[] Spots => Views.Spots;
    public GameObject DeckCounterContainer => Views.DeckCounterContainer;
    public Label DeckCounterText => Views.DeckCounterText;
    public GameObject QuitEarlyView => Views.QuitEarlyView;
    public GameObject DotPlacement => Views.DotPlacement;
    public SortColumnViewController SortColumnViewController => Views.SortColumnViewController;
    public GameObject MenuButton => Views.MenuButton;
    public GameObject DoneButton => Views.DoneButton;
    public GameObject SortingView => Views.SortingView;
    public Label SortingViewText => Views.SortingViewText;
    public ObjectTemplate ColumnNumberMaster => Views.ColumnNumberMaster;
    public CardCounterView CardCounterView => Views.CardCounterView;
    public CardsDealtView CardsDealtView => Views.CardsDealtView;
    public Label? SortingViewCaption => Views.SortingViewCaption;
    public GameObject ColumnsRoot => Views.ColumnsRoot;

    /// <summary>Reports to the score server; absent when no acceptable server address is set.</summary>
    public ScoreServerClient? ScoreServer { get; private set; }

    // ---- the game ------------------------------------------------------------------------------

    /// <summary>The table of this game: every card's place and the rules of every move. It is
    /// read here; its moves go through <see cref="Play"/>.</summary>
    public TableModel Table { get; private set; } = null!;

    /// <summary>The one way into the table's moves, with the undo history of this game.</summary>
    public TablePlay Play { get; private set; } = null!;

    public DeckManager MyDeck { get; private set; } = null!;
    public MoveController Moves { get; private set; } = null!;
    public EndOfGameController EndOfGame { get; private set; } = null!;
    public ColumnLabels Labels { get; private set; } = null!;
    public UndoController Undo { get; private set; } = null!;
    public HintController Hints { get; private set; } = null!;
    public SavedGameKeeper Keeper { get; private set; } = null!;

    private TableKeys? _tableKeys;

    /// <summary>No dialog or overlay lies over the table, so the table's own keys act.</summary>
    internal bool KeysAreFree => (_tableKeys ??= GameObject.GetComponent<TableKeys>()) is not { Keys.ScreenIsFree: false };

    /// <summary>This game was resumed from the saved game rather than dealt.</summary>
    public bool Resumed { get; private set; }

    private SavedGame? _saved;

    public Column[] Columns { get; } = new Column[DealLayout.Columns];

    public bool SoundActive { get; private set; } = true;
    public bool PlayWithExtraJokers { get; private set; } = true;

    /// <summary>Cards left on the pile.</summary>
    public int DeckPileCount => Table?.PileCount ?? DealLayout.PileSize(PlayWithExtraJokers);

    /// <summary>The picture of the card waiting on the drawn-card spot, or null.</summary>
    public CardView? CardOnDeck => Table is { HasDrawnCard: true } t ? MyDeck.ViewOf(t.DrawnCard) : null;

    /// <summary>The table says the game has ended.</summary>
    public bool GameEnded => Table is { HasEnded: true };

    public bool PlayerWon => GameEnded && Table.Result.Won;

    /// <summary>Columns completed in the ended game (0 before its end).</summary>
    public int TotalColumnsCompleted => GameEnded ? Table.Result.Columns : 0;
    public StatsManager? StatsManager => EndOfGame.StatsManager;
    public ColumnNumber[] ColumnNumbers => Labels.ColumnNumbers;

    private ScheduledCall? _drawCall;
    private bool _updateColumns;

    /// <summary>The draw that follows a swap is timed and still to come (the table has it pending).</summary>
    public bool IsDrawScheduled => _drawCall is { IsPending: true };

    protected override void Awake()
    {
        PlayWithExtraJokers = SettingsReaders.ExtraJokersWhenGameCreated(Runtime);
        // An unfinished game is resumed as it was left, with its own deck and mode.
        var slot = SavedGames.SlotToResume(Runtime.Preferences);
        FinishEnding(slot);
        _saved = SavedGames.Load(Runtime, slot, out var file);
        // A game that had ended when the program stopped is finished, not resumed.
        if (_saved != null && HadEnded(_saved, file)) _saved = null;
        GameId = _saved is { GameId: not 0 } kept ? kept.GameId : NewGameId();
        if (_saved != null)
        {
            PlayWithExtraJokers = _saved.Table.ExtraJokers;
            SavedGameResume.TakeOverPuzzle(Runtime.Preferences, _saved);
        }
    }

    /// <summary>Whether the saved game had ended when the program stopped (then its end is finished,
    /// on a worker: the history may be held by another program, and a frame waits only a moment).
    /// Not known in time, the game is resumed: should it have ended after all, its end is written
    /// once (the history keeps one row a game, and the statistics count what it holds once).</summary>
    private bool HadEnded(SavedGame saved, SavedGameFile file)
    {
        string folder = Runtime.DataFolder;
        // Play Again while the end of that game is still being written: it has ended. It waits
        // aside for its writer (which removes it once the history holds it), so the new game
        // takes the file and a kill meanwhile loses neither.
        if (GameEndRecords.IsEnding(folder, saved.GameId))
        {
            file.KeepForEnd();
            return true;
        }
        var log = Runtime.Log;
        var at = Runtime.Clock.Now;
        var finishing = Task.Run(() => GameEndRecords.Finish(folder, log, () => at, saved, file));
        GameEndRecords.Track(finishing);
        if (finishing.Wait(Runtime.WritesInBackground ? FrameHistory.Wait : Timeout.InfiniteTimeSpan)) return finishing.Result;
        log.Write("The history is busy: the saved game is resumed before the history could say whether it had ended");
        return false;
    }

    /// <summary>A game kept aside for an end that was being written when the program stopped: finished
    /// when the history holds it; otherwise it is the kind's game again once its file is free.</summary>
    private void FinishEnding(SavedGameSlot slot)
    {
        var main = SavedGames.File(Runtime, slot);
        if (!System.IO.File.Exists(main.EndingPath)) return;
        var ending = new SavedGameFile(Runtime.DataFolder, Runtime.Log, () => Runtime.Clock.Now, System.IO.Path.GetFileName(main.EndingPath));
        if (ending.Load() is not { } game || GameEndRecords.IsEnding(Runtime.DataFolder, game.GameId)) return;
        if (HadEnded(game, ending)) return;
        if (main.Exists)
        {
            Runtime.Log.Write("A game kept for its end is not in the history; it waits until its kind's saved game is free");
            return;
        }
        try
        {
            System.IO.File.Move(ending.Path, main.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Write("A game kept for its end could not be taken back: " + e.Message);
        }
    }

    protected override void Start()
    {
        SoundActive = SettingsReaders.SoundWhenGameStarts(Runtime);
        Moves = GameObject.GetRequiredComponent<MoveController>();
        Undo = GameObject.GetRequiredComponent<UndoController>();
        Hints = GameObject.GetRequiredComponent<HintController>();
        Keeper = GameObject.GetRequiredComponent<SavedGameKeeper>();
        EndOfGame = GameObject.GetRequiredComponent<EndOfGameController>();
        EndOfGame.GameOverViewSoundSource = GameOverController.GameObject.GetComponent<AudioSource>();
        ConfigureColumns();
        MyDeck = GameObject.GetRequiredComponent<DeckManager>();
        MyDeck.InitWithGameController(this, _saved?.Table);
        UpdateDeckCounter();
        Labels = new ColumnLabels(this);
        Labels.BuildColumnNumbers();
        GameOverController.OnCleanTable += ClearTable;
        GameOverController.OnLeave += HideCountPanel;
        ScoreServer ??= new ScoreServerClient(Runtime);
        if (_saved != null)
        {
            // The attempt of a resumed game was reported when it was dealt.
            Resumed = SavedGameResume.Resume(this, _saved);
            // Left before its first draw: the start goes on where it was, so the first card comes
            // by itself and no tap is needed (nor counted as a move) to begin.
            if (Resumed && _saved.BeforeFirstDraw) BeginPlay(layOutColumns: true);
            return;
        }
        BeginPlay(layOutColumns: false);
        if (ReportsToScoreServer) StartRoutine(ScoreServer.UpdateAttemptCount());
    }

    private static long NewGameId()
    {
        // A new Guid's bits come from the system's secure random source, as the cryptography
        // library's would, without loading that library (about 3 MB resident) for one number.
        const ulong range = (ulong)int.MaxValue * int.MaxValue;
        Span<byte> bits = stackalloc byte[16];
        long id;
        do
        {
            Guid.NewGuid().TryWriteBytes(bits);
            id = (long)(BitConverter.ToUInt64(bits) % range);
        }
        while (id == 0);
        return id;
    }

    /// <summary>The start's covering panel, and the first draw when it goes.</summary>
    private void BeginPlay(bool layOutColumns)
    {
        SortingView.SetSiblingIndex(Layers.OnTop);
        SortingView.Position = GameObject.Position;
        Schedule(RemoveSortingView, CoveringPanelSeconds);
        if (layOutColumns) MyDeck.Schedule(MyDeck.SortAllColumns, DeckManager.SortAfterDealSeconds);
    }

    /// <summary>The deck manager hands over the dealt table before it lays the cards out.</summary>
    internal void AttachTable(TableModel table)
    {
        Table = table;
        Play = new TablePlay(table);
        StartParWork(table);
    }

    /// <summary>A resumed game goes on with its own undo history and count.</summary>
    internal void ResumePlay(UndoHistory history, int undoCount) => Play = new TablePlay(Table, history, undoCount);

    protected override void Update()
    {
        if (_updateColumns && Runtime.Scenes.ActiveSceneName == SceneNames.MainGameScene)
        {
            _updateColumns = false;
            OnNoButtonPressed();
        }
    }

    private void ConfigureColumns()
    {
        int b = 0;
        for (int c = 0; c < DealLayout.Columns; c++)
        {
            var holder = new GameObject("Column " + ColumnLabels.ColumnNames[c], ColumnsRoot);
            holder.AddComponent<AudioSource>();
            var column = holder.AddComponent<Column>();
            column.InitColumn(this, c);
            for (int j = 0; j < column.Size; j++)
            {
                var cs = new ColumnSpot { SpotId = j, ColumnId = c, Column = column };
                cs.SetSpot(Spots[b + j]);
                column.Spots[j] = cs;
            }
            Columns[c] = column;
            b += column.Size;
        }
    }

    public void RemoveSortingView()
    {
        SortingView.Position += new Vector3(5000, 0, 0);
        DealNextCardFromDeck();
    }

    public void UpdateDeckCounter()
    {
        DeckCounterContainer.SetShown(DeckPileCount != 0);
        DeckCounterText.Text = DeckPileCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Draws the top card of the pile onto the drawn-card spot. A card already waiting there
    /// is never covered: a draw scheduled after a swap does nothing when the player drew by hand meanwhile.</summary>
    public void DealNextCardFromDeck()
    {
        var drawn = Play.Draw();
        if (!drawn.Done) return;
        PresentDrawn(drawn.Card);
    }

    /// <summary>The draw after a swap falls due. A later swap's draw may still be timed: the table keeps it pending then.</summary>
    private void DrawDueAfterSwap()
    {
        var drawn = Play.DrawAfterSwap(anotherToCome: IsDrawScheduled);
        if (!drawn.Done) return;
        PresentDrawn(drawn.Card);
    }

    /// <summary>The next card comes on its own shortly after a swap.</summary>
    internal void ScheduleDrawAfterSwap() => _drawCall = Schedule(DrawDueAfterSwap, DrawAfterSwapSeconds);

    /// <summary>Drops the draw still to come after a swap (the swap was undone).</summary>
    internal void CancelDrawAfterSwap() => _drawCall?.Cancel();

    /// <summary>Shows a card that the table has just drawn: onto the drawn-card spot, with its column's label blinking.</summary>
    internal void PresentDrawn(int card)
    {
        var view = MyDeck.ViewOf(card);
        view.MoveToSpot(DealLayout.DrawnCardSpot, true);
        Labels.PlaceWildCardDot(view);
        UpdateDeckCounter();
    }

    // ---- menu button and quit-early dialog -------------------------------------------------

    /// <summary>Escape on the table: a selected card is let go first; with none, the leave question.</summary>
    public void OnEscapePressed()
    {
        if (Moves.SelectActive)
        {
            Moves.SelectedCard?.ClearHighlight();
            Moves.ResetSelection();
            return;
        }
        OnMenuButtonPressed();
    }

    public void OnMenuButtonPressed()
    {
        QuitEarlyView.SetSiblingIndex(Layers.OnTop);
        QuitEarlyView.Position = GameObject.Position;
        QuitEarlyView.Show();
    }

    public void OnYesButtonPressed()
    {
        Keeper.Forget();
        Runtime.Scenes.LoadAlone(SceneNames.MenuScene);
    }

    public void OnNoButtonPressed()
    {
        QuitEarlyView.Hide();
        var (sound, autoFlip) = SettingsReaders.SettingsAfterSettingsClosed(Runtime);
        SoundActive = sound;
        UpdateCardsAndColumns();
        EndOfGame.RefreshCompletedColumnDisplay(autoFlip);
    }

    // ---- settings ---------------------------------------------------------------------------

    public void OnSettingsButtonPressed()
    {
        // The settings screen must know at once that it lies over a game, also if it is closed
        // within the first second; the step below writes the same value again.
        Runtime.Preferences.SetInt(PreferenceKeys.SettingsFromMenu, 0);
        Schedule(DoSetUpdateColumns, SettingsActiveAfterSeconds);
        Runtime.Scenes.LoadOnTop(SceneNames.Settings);
    }

    public void DoSetUpdateColumns()
    {
        Runtime.Preferences.SetInt(PreferenceKeys.SettingsFromMenu, 0);
        Runtime.Scenes.SetActive(SceneNames.Settings);
        // Also when the screen has closed already: its choices are re-read on the next frame.
        _updateColumns = true;
    }

    public void UpdateCardsAndColumns() => MyDeck.SetSoundForAllCards(SoundActive);

    // ---- overlays ---------------------------------------------------------------------------

    public void OnFetchCardCounterViewPressed()
    {
        CardCounterView.SetCounterLabels();
        CardCounterView.GameObject.Position = GameObject.Position;
        CardCounterView.GameObject.SetSiblingIndex(Layers.OnTop);
        CardCounterView.SetCounterValues(Table.SeenCounts);
    }

    public void OnFetchDealtCardsPressed()
    {
        CardsDealtView.GameObject.Show();
        CardsDealtView.GameObject.Position = GameObject.Position;
        CardsDealtView.GameObject.SetSiblingIndex(Layers.OnTop);
    }

    // ---- table background -------------------------------------------------------------------

    public void OnTriggerPressedDown() => Runtime.Log.Write("Got trigger press down");

    public void OnTriggerPressedUp(PointerEvent e) => Moves.FadeInAllOtherColumns();

    /// <summary>The card in the column spot whose object is <paramref name="obj"/>, unless its column is solved.</summary>
    public CardView? GetCardFromSpot(GameObject obj)
    {
        foreach (var column in Columns)
        {
            if (column == null) continue;
            foreach (var cs in column.Spots)
            {
                if (cs.Spot.Name != obj.Name) continue;
                return column.Solved ? null : cs.Who;
            }
        }
        return null;
    }

    // ---- clearing the table for the next game ----------------------------------------------

    /// <summary>The count of completed columns waits under the game-over panel; it goes while that
    /// panel still covers it, or it would show again as the panel slides away.</summary>
    private void HideCountPanel()
    {
        GameOverController.OnLeave -= HideCountPanel;
        SortingView.Hide();
    }

    /// <summary>The deck flies off (the deck's own handler) and the column labels go with it. The top
    /// bar stays put: the next deal has it in the same place, so sliding it off only made the Menu
    /// button drop into the table while the scene changed.</summary>
    public void ClearTable()
    {
        GameOverController.OnCleanTable -= ClearTable;
        Labels.ClearWildCardHint();
        foreach (var cn in ColumnNumbers) cn?.GameObject.Hide();
    }
}
