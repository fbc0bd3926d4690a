using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// Owns every card of one game: the deck slots, the card objects, the shuffled order they are
/// dealt in and the per-rank count of cards seen face up.
/// </summary>
public sealed class DeckManager : Behaviour
{
    public const int CardCount = 58;
    public const int DECKS = 2;
    public const int WILD = -1;

    public CARD_TYPE[] deck = new CARD_TYPE[116];
    public int TOTAL_CARDS = 116;
    public int cardsInDeck;
    public Sprite[] sprites = Array.Empty<Sprite>();
    public Sprite[] sprites2 = Array.Empty<Sprite>();
    public Sprite[] extraJokers = Array.Empty<Sprite>();
    public ObjectTemplate masterCard = null!;
    public Sprite cardBack = null!;
    public int[] cardCountList = new int[12];
    public int[] order = new int[116];
    public GameController gameController = null!;
    public int deckMarker;

    private bool ExtraJokersInPlay => deck.Length > TOTAL_CARDS;

    protected override void Start()
    {
        gameController = GameObject.GetRequiredComponent<GameController>();
        gameController.gameOverController?.OnCleanTable.Add(clearTable);
        cardCountList = new int[12];
        if (gameController.playWithExtraJokers)
        {
            deck = new CARD_TYPE[119];
            order = new int[119];
        }
    }

    public void initWithGameController(GameController gc)
    {
        gameController = gc;
        initCardStructures();
        buildCards();
        shuffle_deck(116);
        dealCards();
        dealRemainingCardsToPile();
    }

    public void initCardStructures()
    {
        var slots = DeckSlots.Build(ExtraJokersInPlay);
        for (int s = 0; s < TOTAL_CARDS; s++) SetSlot(s, slots[s]);
        if (ExtraJokersInPlay)
        {
            for (int j = 0; j < extraJokers.Length && TOTAL_CARDS + j < deck.Length; j++)
                SetSlot(TOTAL_CARDS + j, slots[TOTAL_CARDS + j]);
        }
    }

    private void SetSlot(int s, DeckSlot slot)
    {
        deck[s].suit = slot.suit;
        deck[s].value = slot.value;
        deck[s].isJoker = slot.isJoker;
    }

    public void buildCards()
    {
        cardsInDeck = CardCount;
        for (int d = 0; d < DECKS; d++)
        {
            for (int k = 0; k < cardsInDeck; k++)
                BuildCard(CardCount * d + k, k, sprites[k], sprites2[k]);
        }
        if (ExtraJokersInPlay)
        {
            for (int j = 0; j < extraJokers.Length; j++)
                BuildCard(TOTAL_CARDS + j, TOTAL_CARDS + j, extraJokers[j], extraJokers[j]);
        }
    }

    private void BuildCard(int slot, int id, Sprite face, Sprite face2)
    {
        var cardObject = masterCard.Instantiate(GameObject.Scene!.Root);
        var card = cardObject.GetRequiredComponent<CardView>();
        card.initCard(face, id, this, deck[slot].suit, deck[slot].value, cardBack, face2);
        cardObject.SetParent(gameController.GameObject, keepWorldPosition: false);
        deck[slot].who = card;
        card.baseScale = 0.6f;
    }

    /// <summary>Chooses the seed (daily date, replayed or fresh random), seeds the shared generator and fills <see cref="order"/>.</summary>
    public void shuffle_deck(int deck_size)
    {
        SeedChoice.Choose(Runtime.Preferences, Runtime.Random, Runtime.Clock.Now);
        order = Shuffle.ShuffleDeck(Runtime.Random, ExtraJokersInPlay);
        Runtime.Log.Write("Total cards shuffled: " + order.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void dealCards()
    {
        deckMarker = 0;
        var columns = gameController.columns;
        for (int c = 0; c < 11; c++)
        {
            int size = c + 3;
            for (int j = 0; j < size; j++)
            {
                var card = deck[order[deckMarker]].who!;
                int v = card.cardValue;
                card.isWild = CardCodes.IsWildIn(v, size);
                cardCountList[DealLayout.CountIndex(v)]++;
                deckMarker++;
                card.animateCardToSpot(columns[c].spots[j], true);
            }
        }
        Schedule(nameof(sortAllRows), 0.5);
    }

    public void dealRemainingCardsToPile()
    {
        int last = ExtraJokersInPlay ? TOTAL_CARDS + 2 : TOTAL_CARDS - 1;
        for (int p = deckMarker; p <= last; p++)
        {
            var card = deck[order[p]].who!;
            card.GameObject.LocalScale = new System.Numerics.Vector3(0.9f, 0.9f, 1);
            card.animateCardToSpot(DealLayout.DECK_PILE_SPOT, false);
        }
    }

    /// <summary>The card on top of the pile when <paramref name="deckPileCount"/> cards are left in it.</summary>
    public CardView? getNextCardToDeal(int deckPileCount)
    {
        int position = DealLayout.NextCardPosition(deckPileCount, ExtraJokersInPlay, extraJokers.Length);
        if (position < DealLayout.DEALT_CARDS || position >= order.Length) return null;
        return deck[order[position]].who;
    }

    public void sortAllRows()
    {
        foreach (var column in gameController.columns)
        {
            column.sortAllCards2();
            column.displayRowSortedByValue();
            column.delayedFindBooks();
        }
    }

    public void setSoundForAllCards(bool active)
    {
        foreach (var slot in deck)
        {
            if (slot.who != null) slot.who.soundActive = active;
        }
    }

    public void updateCardCount(CardView card)
    {
        cardCountList[DealLayout.CountIndex(card.cardValue)]++;
    }

    public void clearTable()
    {
        gameController.gameOverController?.OnCleanTable.Remove(clearTable);
        for (int p = 0; p < order.Length; p++)
            deck[order[p]].who?.animateCardToSpot(DealLayout.DISCARD_SPOT, true);
    }
}
