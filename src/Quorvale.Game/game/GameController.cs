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

    public DeckManager myDeck = null!;
    public GameOverController gameOverController = null!;
    public StatsManager? statsManager;
    public GameObject[] spots = Array.Empty<GameObject>();
    public Column[] columns = new Column[11];
    public CardView? selectedCard;
    public bool selectActive;
    public GameObject deckCounterContainer = null!;
    public Label deckCounterText = null!;
    public int deckPileCount = 28;
    public CardView? cardOnDeck;
    public bool playerWon;
    public int totalPilesCompleted;
    public GameObject quitEarlyView = null!;
    public GameObject dotPlacement = null!;
    public SortColumnViewController sortColumnViewController = null!;
    public GameObject menuButton = null!;
    public GameObject doneButton = null!;
    public bool cardTapped;
    public bool soundActive = true;
    public GameObject sortingView = null!;
    public Label sortingViewText = null!;
    public AudioSource? gameOverViewSoundSource;
    public ColumnNumber[] columnNumbers = new ColumnNumber[11];
    public ObjectTemplate columnNumberMaster = null!;
    public CardCounterView cardCounterView = null!;
    public CardsDealtView cardsDealtView = null!;
    public bool updateColumns;
    public bool playWithExtraJokers = true;

    /// <summary>Caption over the panel's text: what is being dealt at the start, what is counted at the end.</summary>
    public Label? sortingViewCaption;

    /// <summary>Holder of the column objects, kept apart from the cards so card drawing places stay small.</summary>
    public GameObject columnsRoot = null!;

    /// <summary>Reports to the score server; absent when no acceptable server address is set.</summary>
    public ScoreServerClient? scoreServer;

    protected override void Awake()
    {
        playWithExtraJokers = SettingsReaders.extraJokersWhenGameCreated(Runtime);
    }

    protected override void Start()
    {
        soundActive = SettingsReaders.soundWhenGameStarts(Runtime);
        if (playWithExtraJokers) deckPileCount = 31;
        gameOverViewSoundSource = gameOverController.GameObject.GetComponent<AudioSource>();
        configureColumns();
        sortColumnViewController.gameController = this;
        myDeck = GameObject.GetRequiredComponent<DeckManager>();
        myDeck.initWithGameController(this);
        updateDeckCounter();
        buildColumnNumbers();
        gameOverController.OnCleanTable.Add(clearTable);
        sortingView.SetSiblingIndex(2000);
        sortingView.Position = GameObject.Position;
        Schedule(nameof(removeSortingView), 2.0);
        scoreServer ??= new ScoreServerClient(Runtime);
        StartRoutine(scoreServer.updateAttemptCount());
    }

    protected override void Update()
    {
        if (updateColumns && Runtime.Scenes.ActiveSceneName == SceneName)
        {
            updateColumns = false;
            onNoButtonPressed();
        }
    }

    public void removeSortingView()
    {
        sortingView.Position += new Vector3(5000, 0, 0);
        dealNextCardFromDeck();
    }

    public void updateDeckCounter()
    {
        deckCounterContainer.SetShown(deckPileCount != 0);
        deckCounterText.Text = deckPileCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Draws the top card of the pile onto the drawn-card spot. A card already waiting there
    /// is never covered: a draw scheduled after a swap does nothing when the player drew by hand meanwhile.</summary>
    public void dealNextCardFromDeck()
    {
        if (deckPileCount == 0 || cardOnDeck != null) return;
        var card = myDeck.getNextCardToDeal(deckPileCount);
        if (card == null) return;
        cardOnDeck = card;
        card.animateCardToSpot(DealLayout.DRAWN_CARD_SPOT, true);
        placeWildCardDot(card);
        deckPileCount--;
        updateDeckCounter();
    }

    // ---- menu button and quit-early dialog -------------------------------------------------

    public void onMenuButtonPressed()
    {
        quitEarlyView.SetSiblingIndex(5050);
        quitEarlyView.Position = GameObject.Position;
        quitEarlyView.Show();
    }

    public void onYesButtonPressed() => Runtime.Scenes.LoadAlone(SceneNames.MenuScene);

    public void onNoButtonPressed()
    {
        quitEarlyView.Hide();
        var (sound, autoFlip) = SettingsReaders.settingsAfterSettingsClosed(Runtime);
        soundActive = sound;
        updateCardsAndColumns();
        refreshCompletedColumnDisplay(autoFlip);
    }

    // ---- settings ---------------------------------------------------------------------------

    public void onSettingsButtonPressed()
    {
        // The settings screen must know at once that it lies over a game, also if it is closed
        // within the first second; the step below writes the same value again.
        Runtime.Preferences.SetInt(PreferenceKeys.settingsFromMenu, 0);
        Schedule(nameof(doSetUpdateColumns), 1.0);
        Runtime.Scenes.LoadOnTop(SceneNames.Settings);
    }

    public void doSetUpdateColumns()
    {
        Runtime.Preferences.SetInt(PreferenceKeys.settingsFromMenu, 0);
        Runtime.Scenes.SetActive(SceneNames.Settings);
        // Also when the screen has closed already: its choices are re-read on the next frame.
        updateColumns = true;
    }

    public void updateCardsAndColumns() => myDeck.setSoundForAllCards(soundActive);

    // ---- overlays ---------------------------------------------------------------------------

    public void onFetchCardCounterViewPressed()
    {
        cardCounterView.setCounterLabels();
        cardCounterView.gameController = this;
        cardCounterView.GameObject.Position = GameObject.Position;
        cardCounterView.GameObject.SetSiblingIndex(5080);
        cardCounterView.setCounterValues(myDeck.cardCountList);
    }

    public void onFetchDealtCardsPressed()
    {
        cardsDealtView.GameObject.Show();
        cardsDealtView.GameObject.Position = GameObject.Position;
        cardsDealtView.GameObject.SetSiblingIndex(5081);
    }

    // ---- table background -------------------------------------------------------------------

    public void onTriggerPressedDown() => Runtime.Log.Write("Got trigger press down");

    public void onTriggerPressedUp(PointerEvent e) => fadeInAllOtherColumns();

    public void onMoveEvent(PointerEvent e) { }

    // ---- clearing the table for the next game ----------------------------------------------

    public void clearTable()
    {
        gameOverController.OnCleanTable.Remove(clearTable);
        StartRoutine(doClearTable());
    }

    public System.Collections.IEnumerator doClearTable()
    {
        var doneTarget = doneButton.Position - new Vector3(0, 5000, 0);
        var menuTarget = menuButton.Position - new Vector3(0, 300, 0);
        const float step = 100f;
        bool doneArrived = false, menuArrived = false;
        while (true)
        {
            if (!doneArrived)
            {
                doneButton.Position = Motion.MoveTowards(doneButton.Position, doneTarget, step);
                doneArrived = Vector3.Distance(doneButton.Position, doneTarget) < 0.01f;
            }
            if (!menuArrived)
            {
                menuButton.Position = Motion.MoveTowards(menuButton.Position, menuTarget, step);
                menuArrived = Vector3.Distance(menuButton.Position, menuTarget) < 0.01f;
            }
            if (doneArrived && menuArrived) yield break;
            yield return Wait.Seconds(0.005);
        }
    }
}
