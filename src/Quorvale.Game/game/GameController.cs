using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The game scene's controller: sets up one game when the scene starts, keeps the pile count and
/// the drawn card, draws from the pile and serves the table's buttons.
/// </summary>
public sealed partial class GameController : Behaviour
{
    public const string SceneName = "MainGameScene";

    public DeckManager MyDeck = null!;
    public GameOverController GameOverController = null!;
    public StatsManager? StatsManager;
    public GameObject[] Spots = Array.Empty<GameObject>();
    public Column[] Columns = new Column[11];
    public CardView? SelectedCard;
    public bool SelectActive;
    public GameObject DeckCounterContainer = null!;
    public Label DeckCounterText = null!;
    public int DeckPileCount = 28;
    public CardView? CardOnDeck;
    public bool PlayerWon;
    public int TotalPilesCompleted;
    public GameObject QuitEarlyView = null!;
    public GameObject DotPlacement = null!;
    public SortColumnViewController SortColumnViewController = null!;
    public GameObject MenuButton = null!;
    public GameObject DoneButton = null!;
    public bool CardTapped;
    public bool SoundActive = true;
    public GameObject SortingView = null!;
    public Label SortingViewText = null!;
    public AudioSource? GameOverViewSoundSource;
    public ColumnNumber[] ColumnNumbers = new ColumnNumber[11];
    public ObjectTemplate ColumnNumberMaster = null!;
    public CardCounterView CardCounterView = null!;
    public CardsDealtView CardsDealtView = null!;
    public bool UpdateColumns;
    public bool PlayWithExtraJokers = true;

    /// <summary>Caption over the panel's text: what is being dealt at the start, what is counted at the end.</summary>
    public Label? SortingViewCaption;

    /// <summary>Holder of the column objects, kept apart from the cards so card drawing places stay small.</summary>
    public GameObject ColumnsRoot = null!;

    /// <summary>Reports to the score server; absent when no acceptable server address is set.</summary>
    public ScoreServerClient? ScoreServer;

    protected override void Awake()
    {
        PlayWithExtraJokers = SettingsReaders.ExtraJokersWhenGameCreated(Runtime);
    }

    protected override void Start()
    {
        SoundActive = SettingsReaders.SoundWhenGameStarts(Runtime);
        if (PlayWithExtraJokers) DeckPileCount = 31;
        GameOverViewSoundSource = GameOverController.GameObject.GetComponent<AudioSource>();
        ConfigureColumns();
        SortColumnViewController.GameController = this;
        MyDeck = GameObject.GetRequiredComponent<DeckManager>();
        MyDeck.InitWithGameController(this);
        UpdateDeckCounter();
        BuildColumnNumbers();
        GameOverController.OnCleanTable.Add(ClearTable);
        SortingView.SetSiblingIndex(2000);
        SortingView.Position = GameObject.Position;
        Schedule(nameof(RemoveSortingView), 2.0);
        ScoreServer ??= new ScoreServerClient(Runtime);
        StartRoutine(ScoreServer.UpdateAttemptCount());
    }

    protected override void Update()
    {
        if (UpdateColumns && Runtime.Scenes.ActiveSceneName == SceneName)
        {
            UpdateColumns = false;
            OnNoButtonPressed();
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
        if (DeckPileCount == 0 || CardOnDeck != null) return;
        var card = MyDeck.GetNextCardToDeal(DeckPileCount);
        if (card == null) return;
        CardOnDeck = card;
        card.AnimateCardToSpot(DealLayout.DrawnCardSpot, true);
        PlaceWildCardDot(card);
        DeckPileCount--;
        UpdateDeckCounter();
    }

    // ---- menu button and quit-early dialog -------------------------------------------------

    public void OnMenuButtonPressed()
    {
        QuitEarlyView.SetSiblingIndex(5050);
        QuitEarlyView.Position = GameObject.Position;
        QuitEarlyView.Show();
    }

    public void OnYesButtonPressed() => Runtime.Scenes.LoadAlone(SceneNames.MenuScene);

    public void OnNoButtonPressed()
    {
        QuitEarlyView.Hide();
        var (sound, autoFlip) = SettingsReaders.SettingsAfterSettingsClosed(Runtime);
        SoundActive = sound;
        UpdateCardsAndColumns();
        RefreshCompletedColumnDisplay(autoFlip);
    }

    // ---- settings ---------------------------------------------------------------------------

    public void OnSettingsButtonPressed()
    {
        // The settings screen must know at once that it lies over a game, also if it is closed
        // within the first second; the step below writes the same value again.
        Runtime.Preferences.SetInt(PreferenceKeys.SettingsFromMenu, 0);
        Schedule(nameof(DoSetUpdateColumns), 1.0);
        Runtime.Scenes.LoadOnTop(SceneNames.Settings);
    }

    public void DoSetUpdateColumns()
    {
        Runtime.Preferences.SetInt(PreferenceKeys.SettingsFromMenu, 0);
        Runtime.Scenes.SetActive(SceneNames.Settings);
        // Also when the screen has closed already: its choices are re-read on the next frame.
        UpdateColumns = true;
    }

    public void UpdateCardsAndColumns() => MyDeck.SetSoundForAllCards(SoundActive);

    // ---- overlays ---------------------------------------------------------------------------

    public void OnFetchCardCounterViewPressed()
    {
        CardCounterView.SetCounterLabels();
        CardCounterView.GameController = this;
        CardCounterView.GameObject.Position = GameObject.Position;
        CardCounterView.GameObject.SetSiblingIndex(5080);
        CardCounterView.SetCounterValues(MyDeck.CardCountList);
    }

    public void OnFetchDealtCardsPressed()
    {
        CardsDealtView.GameObject.Show();
        CardsDealtView.GameObject.Position = GameObject.Position;
        CardsDealtView.GameObject.SetSiblingIndex(5081);
    }

    // ---- table background -------------------------------------------------------------------

    public void OnTriggerPressedDown() => Runtime.Log.Write("Got trigger press down");

    public void OnTriggerPressedUp(PointerEvent e) => FadeInAllOtherColumns();

    public void OnMoveEvent(PointerEvent e) { }

    // ---- clearing the table for the next game ----------------------------------------------

    public void ClearTable()
    {
        GameOverController.OnCleanTable.Remove(ClearTable);
        StartRoutine(DoClearTable());
    }

    public System.Collections.IEnumerator DoClearTable()
    {
        var doneTarget = DoneButton.Position - new Vector3(0, 5000, 0);
        var menuTarget = MenuButton.Position - new Vector3(0, 300, 0);
        const float step = 100f;
        bool doneArrived = false, menuArrived = false;
        while (true)
        {
            if (!doneArrived)
            {
                DoneButton.Position = Motion.MoveTowards(DoneButton.Position, doneTarget, step);
                doneArrived = Vector3.Distance(DoneButton.Position, doneTarget) < 0.01f;
            }
            if (!menuArrived)
            {
                MenuButton.Position = Motion.MoveTowards(MenuButton.Position, menuTarget, step);
                menuArrived = Vector3.Distance(MenuButton.Position, menuTarget) < 0.01f;
            }
            if (doneArrived && menuArrived) yield break;
            yield return Wait.Seconds(0.005);
        }
    }
}
