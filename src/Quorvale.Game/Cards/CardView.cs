using Quorvale.Engine.Audio;
using Quorvale.Engine.Core;
using Quorvale.Engine.Physics;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.UI;
using Quorvale.Game.Analysis;
using Quorvale.Game.Art;
using Quorvale.Game.Flow;
using Quorvale.Game.Persistence;
using Quorvale.Game.Table;

namespace Quorvale.Game.Cards;

/// <summary>
/// One physical card on the table as a picture: identity, its three pictures, face-up state, tint
/// and input state. Where it lies and whether it is wild come from the table model; movement and
/// input live in the other parts of this class.
/// </summary>
public sealed partial class CardView : Behaviour
{
    public static readonly Color4 NormalTint = new(1, 1, 1, 1);
    public static readonly Color4 HighlightTint = Palette.CardSelected;
    public static readonly Color4 ThinkingTint = Palette.CardThinking;
    public static readonly Color4 DisabledTint = new(0.5f, 0.5f, 0.5f, 1);

    public int CardId { get; private set; }

    /// <summary>The card's deck slot, its name in the table model.</summary>
    public int Slot { get; private set; } = TableModel.NoCard;

    public int CardSuit { get; private set; }
    public int CardValue { get; private set; }
    public float BaseScale { get; set; } = 0.6f;
    public DeckManager? MyDeck { get; private set; }
    public Sprite? CardFront { get; private set; }
    public Sprite? CardBack { get; private set; }
    public Sprite? LargeCardFront { get; private set; }
    public bool FaceUp { get; private set; }
    public bool SoundActive { get; set; } = true;
    public bool AutoFlipActive { get; private set; } = true;
    /// <summary>From the template: 0 discard sound, 1 unused, 2 error sound.</summary>
    public required IReadOnlyList<SoundClip> Sounds { get; init; }
    public AudioSource? AudioSource { get; private set; }
    public bool CardIsDisable { get; internal set; }
    /// <summary>A second tap within this many seconds is a double tap.</summary>
    public const float MouseTimerLimit = 0.25f;
    public int MouseClicks { get; private set; }
    public bool IsDragged { get; internal set; }
    public System.Numerics.Vector3 StartPosition { get; private set; }
    public bool Expanded { get; private set; }
    public CardView? ExpandedCard { get; private set; }
    public bool ExpandActive { get; private set; }
    /// <summary>The card is on its way somewhere (a move routine runs).</summary>
    public bool CoroutineIsRunning { get; private set; }
    public Column? CurrentTouchedColumn { get; private set; }

    /// <summary>Mark drawn over a card that is wild in its column, so wild cards stand out.</summary>
    public GameObject? WildBadge { get; init; }
    private Image? _wildMark;

    private Image? _image;

    private Image CardImage => _image ??= GameObject.GetRequiredComponent<Image>();

    private GameController? Controller => MyDeck?.GameController;

    private TableModel? Table => MyDeck?.GameController?.Table;

    /// <summary>Where the table model says the card lies.</summary>
    public CardLocation Location => Table?.Locate(Slot) ?? CardLocation.Nowhere;

    /// <summary>The column spot the card lies in, or null when it lies in none.</summary>
    public ColumnSpot? ColumnSpot
    {
        get
        {
            var at = Location;
            return at.Place == CardPlace.Column ? Controller!.Columns[at.Column].Spots[at.Spot] : null;
        }
    }

    /// <summary>Wild in the column it lies in: its value is the column's size, or it is a joker.</summary>
    public bool IsWild
    {
        get
        {
            var at = Location;
            return at.Place == CardPlace.Column && Table!.IsWildIn(Slot, at.Column);
        }
    }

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
        bool show = FaceUp && IsWild;
        if (show != WildBadge.IsShown) WildBadge.SetShown(show);
        if (show)
        {
            _wildMark ??= WildBadge.GetRequiredComponent<Image>();
            _wildMark.Tint = CardImage.Tint;
        }
    }

    public void InitCard(Sprite cardImage, int id, int slot, DeckManager deck, int suit, int value, Sprite cardBackImage, Sprite cardImage2)
    {
        Slot = slot;
        CardFront = cardImage;
        CardBack = cardBackImage;
        LargeCardFront = cardImage2;
        CardId = id;
        CardSuit = suit;
        CardValue = value;
        CardImage.Sprite = cardImage;
        MyDeck = deck;
        if (WildBadge?.GetComponent<Image>() is { } mark) mark.Sprite = CardArt.WildMark(value);
        ReadSettings();
    }

    private void ReadSettings()
    {
        var (sound, autoFlip) = SettingsReaders.CardSettings(Runtime);
        SoundActive = sound;
        AutoFlipActive = autoFlip;
    }

    // ---- appearance ------------------------------------------------------------------------

    public Color4 Tint => CardImage.Tint;

    public Sprite? ShownSprite => CardImage.Sprite;

    public void ShowFront()
    {
        CardImage.Sprite = LargeCardFront;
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

    public void HighlightCard() => CardImage.Tint = HighlightTint;

    public void ClearHighlight() => CardImage.Tint = NormalTint;

    public void ThinkingCard() => CardImage.Tint = ThinkingTint;

    internal void SetOpacity(float a)
    {
        var t = CardImage.Tint;
        CardImage.Tint = t with { A = a };
    }

    // ---- sound and helpers -----------------------------------------------------------------

    public void PlayCardErrorSound()
    {
        if (SoundActive && Sounds.Count > 2 && AudioSource != null) AudioSource.PlayOneShot(Sounds[2]);
    }

    public void FadeInAllCards() => Controller?.Moves.FadeInAllOtherColumns();

    public override string ToString() => CardNotation.Format(CardValue, CardSuit);
}
