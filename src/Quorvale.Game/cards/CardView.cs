using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// One physical card on the table: identity, its three pictures, face-up state, wild flag, the
/// column spot it lies in, its tint and its input state. Movement and input live in the other
/// parts of this class.
/// </summary>
public sealed partial class CardView : Behaviour
{
    public const int WILD = -1;

    public static readonly Color4 NormalTint = new(1, 1, 1, 1);
    public static readonly Color4 HighlightTint = new(1, 0.92156863f, 0.015686275f, 1);
    public static readonly Color4 ThinkingTint = new(0, 1, 1, 1);
    public static readonly Color4 DisabledTint = new(0.5f, 0.5f, 0.5f, 1);

    public int cardId;
    public int cardSuit;
    public int cardValue;
    public GameObject? cardFace;
    public float baseScale = 0.6f;
    public DeckManager? myDeck;
    public Sprite? cardFront;
    public Sprite? cardBack;
    public Sprite? cardFront2;
    public bool faceUp;
    public ColumnSpot? columnSpot;
    public bool isWild;
    public bool enlargedCardsActive = true;
    public bool soundActive = true;
    public bool autoFlipActive = true;
    /// <summary>From the template: 0 discard sound, 1 unused, 2 error sound.</summary>
    public List<SoundClip> sounds = new();
    public AudioSource? audioSource;
    public bool cardIsDisable;
    public float mouseTimerLimit = 0.25f;
    public int mouseClicks;
    public bool isDragged;
    public System.Numerics.Vector3 startPosition;
    public bool expanded;
    public CardView? expandedCard;
    public bool expandActive;
    public bool coroutineIsRunning;
    public Column? currentTouchedColumn;

    /// <summary>Mark drawn over a card that is wild in its column, so wild cards stand out.</summary>
    public GameObject? wildBadge;
    private Image? wildMark;

    private Image? image;

    private Image CardImage => image ??= GameObject.GetRequiredComponent<Image>();

    private GameController? Controller => myDeck?.gameController;

    protected override void Awake()
    {
        audioSource = GameObject.GetComponent<AudioSource>();
        var trigger = GameObject.GetComponent<TriggerArea>();
        if (trigger != null) trigger.Enabled = false;
    }

    protected override void Start() => readSettings();

    protected override void Update()
    {
        // Only presentation: the badge follows the wild flag of a face-up card lying in a column.
        if (wildBadge == null) return;
        bool show = isWild && faceUp && columnSpot != null;
        if (show != wildBadge.IsShown) wildBadge.SetShown(show);
        if (show)
        {
            wildMark ??= wildBadge.GetRequiredComponent<Image>();
            wildMark.Tint = CardImage.Tint;
        }
    }

    public void initCard(Sprite cardImage, int id, DeckManager deck, int suit, int value, Sprite cardBackImage, Sprite cardImage2)
    {
        cardFront = cardImage;
        cardBack = cardBackImage;
        cardFace = GameObject;
        cardFront2 = cardImage2;
        cardId = id;
        cardSuit = suit;
        cardValue = value;
        CardImage.Sprite = cardImage;
        myDeck = deck;
        isWild = false;
        if (wildBadge?.GetComponent<Image>() is { } mark) mark.Sprite = CardArt.WildMark(value);
        readSettings();
    }

    private void readSettings()
    {
        var (sound, autoFlip) = SettingsReaders.cardSettings(Runtime);
        soundActive = sound;
        autoFlipActive = autoFlip;
        enlargedCardsActive = true;
    }

    // ---- appearance ------------------------------------------------------------------------

    public Color4 Tint => CardImage.Tint;

    public Sprite? ShownSprite => CardImage.Sprite;

    public void showFront()
    {
        CardImage.Sprite = enlargedCardsActive ? cardFront2 : cardFront;
        faceUp = true;
    }

    public void showBack()
    {
        CardImage.Sprite = cardBack;
        faceUp = false;
    }

    public void showDisabled()
    {
        cardIsDisable = true;
        CardImage.Tint = DisabledTint;
    }

    public void showEnabled()
    {
        cardIsDisable = false;
        clearHighlight();
    }

    public void highlightCard() => CardImage.Tint = HighlightTint;

    public void clearHighlight() => CardImage.Tint = NormalTint;

    public void thinkingCard() => CardImage.Tint = ThinkingTint;

    internal void setOpacity(float a)
    {
        var t = CardImage.Tint;
        CardImage.Tint = t with { A = a };
    }

    // ---- sound and helpers -----------------------------------------------------------------

    public void playCardErrorSound()
    {
        if (soundActive && sounds.Count > 2 && audioSource != null) audioSource.PlayOneShot(sounds[2]);
    }

    public void fadeInAllCards() => Controller?.fadeInAllOtherColumns();

    public override string ToString() => CardNotation.Format(cardValue, cardSuit);
}
