/*
 * Keeps one card's identity, pictures and state, and turns state changes into a sprite or tint on
 * its Image. DeckManager calls InitCard right after instantiating the card, which supplies the
 * sprites and the deck link that other methods rely on. ShowFront and ShowBack change the picture
 * and FaceUp together, while the tint methods share one Image tint, so the last call wins. Update
 * copies that state to the wild badge each frame.
 */
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// One physical card on the table: identity, its three pictures, face-up state, wild flag, the
/// column spot it lies in, its tint and its input state. Movement and input live in the other
/// parts of this class.
/// </summary>
public sealed partial class CardView : Behaviour
{
    public const int Wild = -1;

    public static readonly Color4 NormalTint = new(1, 1, 1, 1);
    public static readonly Color4 HighlightTint = new(1, 0.92156863f, 0.015686275f, 1);
    public static readonly Color4 ThinkingTint = new(0, 1, 1, 1);
    public static readonly Color4 DisabledTint = new(0.5f, 0.5f, 0.5f, 1);

    public int CardId;
    public int CardSuit;
    public int CardValue;
    public GameObject? CardFace;
    public float BaseScale = 0.6f;
    public DeckManager? MyDeck;
    public Sprite? CardFront;
    public Sprite? CardBack;
    public Sprite? LargeCardFront;
    public bool FaceUp;
    public ColumnSpot? ColumnSpot;
    public bool IsWild;
    public bool EnlargedCardsActive = true;
    public bool SoundActive = true;
    public bool AutoFlipActive = true;
    /// <summary>From the template: 0 discard sound, 1 unused, 2 error sound.</summary>
    public List<SoundClip> Sounds = new();
    public AudioSource? AudioSource;
    public bool CardIsDisable;
    public float MouseTimerLimit = 0.25f;
    public int MouseClicks;
    public bool IsDragged;
    public System.Numerics.Vector3 StartPosition;
    public bool Expanded;
    public CardView? ExpandedCard;
    public bool ExpandActive;
    public bool CoroutineIsRunning;
    public Column? CurrentTouchedColumn;

    /// <summary>Mark drawn over a card that is wild in its column, so wild cards stand out.</summary>
    public GameObject? WildBadge;
    private Image? _wildMark;

    private Image? _image;

    /// <summary>
    /// Looked up on first use and then cached, so InitCard can set the sprite without waiting for
    /// Awake or Start.
    /// </summary>
    private Image CardImage => _image ??= GameObject.GetRequiredComponent<Image>();

    /// <summary>
    /// Null until InitCard has set MyDeck; FadeInAllCards then does nothing.
    /// </summary>
    private GameController? Controller => MyDeck?.GameController;

    protected override void Awake()
    {
        AudioSource = GameObject.GetComponent<AudioSource>();
        var trigger = GameObject.GetComponent<TriggerArea>();
        if (trigger != null) trigger.Enabled = false;
    }

    protected override void Start() => ReadSettings();

    protected override void Update()
    {
        // Only presentation: the badge follows the wild flag of a face-up card lying in a column.
        if (WildBadge == null) return;
        bool show = IsWild && FaceUp && ColumnSpot != null;
        if (show != WildBadge.IsShown) WildBadge.SetShown(show);
        if (show)
        {
            // The badge takes over the card's tint, alpha included, so it is coloured and fades
            // together with the card.
            _wildMark ??= WildBadge.GetRequiredComponent<Image>();
            _wildMark.Tint = CardImage.Tint;
        }
    }

    public void InitCard(Sprite cardImage, int id, DeckManager deck, int suit, int value, Sprite cardBackImage, Sprite cardImage2)
    {
        CardFront = cardImage;
        CardBack = cardBackImage;
        CardFace = GameObject;
        LargeCardFront = cardImage2;
        CardId = id;
        CardSuit = suit;
        CardValue = value;
        CardImage.Sprite = cardImage;
        MyDeck = deck;
        // Wildness depends on the column, so it starts false and DealCards sets it once the card's
        // column is known.
        IsWild = false;
        if (WildBadge?.GetComponent<Image>() is { } mark) mark.Sprite = CardArt.WildMark(value);
        ReadSettings();
    }

    private void ReadSettings()
    {
        var (sound, autoFlip) = SettingsReaders.CardSettings(Runtime);
        SoundActive = sound;
        AutoFlipActive = autoFlip;
        // Not read from the settings: each call switches it on, so ShowFront picks LargeCardFront
        // unless the flag is cleared afterwards.
        EnlargedCardsActive = true;
    }

    // ---- appearance ------------------------------------------------------------------------

    public Color4 Tint => CardImage.Tint;

    public Sprite? ShownSprite => CardImage.Sprite;

    public void ShowFront()
    {
        CardImage.Sprite = EnlargedCardsActive ? LargeCardFront : CardFront;
        FaceUp = true;
    }

    public void ShowBack()
    {
        CardImage.Sprite = CardBack;
        FaceUp = false;
    }

    public void ShowDisabled()
    {
        CardIsDisable = true;
        CardImage.Tint = DisabledTint;
    }

    /// <summary>
    /// Returns to the normal tint with alpha 1, so a highlight or a dimmed opacity set earlier is
    /// lost as well.
    /// </summary>
    public void ShowEnabled()
    {
        CardIsDisable = false;
        ClearHighlight();
    }

    public void HighlightCard() => CardImage.Tint = HighlightTint;

    public void ClearHighlight() => CardImage.Tint = NormalTint;

    public void ThinkingCard() => CardImage.Tint = ThinkingTint;

    /// <summary>
    /// Replaces only the alpha, so a highlighted, thinking or disabled card keeps its colour while
    /// its opacity changes.
    /// </summary>
    internal void SetOpacity(float a)
    {
        var t = CardImage.Tint;
        CardImage.Tint = t with { A = a };
    }

    // ---- sound and helpers -----------------------------------------------------------------

    public void PlayCardErrorSound()
    {
        // The error clip is at index 2, so the list needs at least three entries; with fewer the
        // call is silent.
        if (SoundActive && Sounds.Count > 2 && AudioSource != null) AudioSource.PlayOneShot(Sounds[2]);
    }

    public void FadeInAllCards() => Controller?.FadeInAllOtherColumns();

    public override string ToString() => CardNotation.Format(CardValue, CardSuit);
}
