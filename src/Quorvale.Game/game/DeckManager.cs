/*
 * Builds the cards of a game, shuffles them and deals them to the columns and the pile. Deck is
 * indexed by slot, while Order lists slot numbers in dealing sequence, so a dealt position is
 * resolved as Deck[Order[position]]. InitWithGameController runs the whole set-up; DealCards
 * leaves DeckMarker at the first undealt position, and the pile starts there. Later draws ask
 * GetNextCardToDeal, which works from the pile count and not from DeckMarker.
 */
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// Owns every card of one game: the deck slots, the card objects, the shuffled order they are
/// dealt in and the per-rank count of cards seen face up.
/// </summary>
public sealed class DeckManager : Behaviour
{
    /// <summary>
    /// Cards in one copy of the deck; two copies give the 116 of TotalCards.
    /// </summary>
    public const int CardCount = 58;
    public const int Decks = 2;
    public const int Wild = -1;

    public CardType[] Deck = new CardType[116];
    public int TotalCards = 116;
    public int CardsInDeck;
    public Sprite[] Sprites = Array.Empty<Sprite>();
    public Sprite[] LargeSprites = Array.Empty<Sprite>();
    public Sprite[] ExtraJokers = Array.Empty<Sprite>();
    public ObjectTemplate MasterCard = null!;
    public Sprite CardBack = null!;
    public int[] CardCountList = new int[12];
    public int[] Order = new int[116];
    public GameController GameController = null!;
    public int DeckMarker;

    /// <summary>
    /// Derived from the array length: TotalCards stays 116, so only the 119-slot Deck made in Start
    /// turns this on.
    /// </summary>
    private bool ExtraJokersInPlay => Deck.Length > TotalCards;

    /// <summary>
    /// Has to run before InitWithGameController: replacing Deck or CardCountList afterwards would
    /// drop the built cards and the counts. It also relies on PlayWithExtraJokers, which the
    /// controller reads in Awake.
    /// </summary>
    protected override void Start()
    {
        GameController = GameObject.GetRequiredComponent<GameController>();
        GameController.GameOverController?.OnCleanTable.Add(ClearTable);
        CardCountList = new int[12];
        if (GameController.PlayWithExtraJokers)
        {
            Deck = new CardType[119];
            Order = new int[119];
        }
    }

    public void InitWithGameController(GameController gc)
    {
        GameController = gc;
        // The order matters: cards copy suit and value from the filled slots, dealing follows the
        // shuffled Order, and the pile begins where DealCards left DeckMarker.
        InitCardStructures();
        BuildCards();
        ShuffleDeck(116);
        DealCards();
        DealRemainingCardsToPile();
    }

    public void InitCardStructures()
    {
        var slots = DeckSlots.Build(ExtraJokersInPlay);
        for (int s = 0; s < TotalCards; s++) SetSlot(s, slots[s]);
        if (ExtraJokersInPlay)
        {
            for (int j = 0; j < ExtraJokers.Length && TotalCards + j < Deck.Length; j++)
                SetSlot(TotalCards + j, slots[TotalCards + j]);
        }
    }

    private void SetSlot(int s, DeckSlot slot)
    {
        Deck[s].Suit = slot.suit;
        Deck[s].Value = slot.value;
        Deck[s].IsJoker = slot.isJoker;
    }

    public void BuildCards()
    {
        CardsInDeck = CardCount;
        for (int d = 0; d < Decks; d++)
        {
            // Both copies reuse ids 0 to 57, so CardId alone does not identify a card: slots 0 and
            // 58 both hold id 0. Extra jokers use their slot number as id, from 116 up.
            for (int k = 0; k < CardsInDeck; k++)
                BuildCard(CardCount * d + k, k, Sprites[k], LargeSprites[k]);
        }
        if (ExtraJokersInPlay)
        {
            for (int j = 0; j < ExtraJokers.Length; j++)
                BuildCard(TotalCards + j, TotalCards + j, ExtraJokers[j], ExtraJokers[j]);
        }
    }

    private void BuildCard(int slot, int id, Sprite face, Sprite face2)
    {
        var cardObject = MasterCard.Instantiate(GameObject.Scene!.Root);
        var card = cardObject.GetRequiredComponent<CardView>();
        card.InitCard(face, id, this, Deck[slot].Suit, Deck[slot].Value, CardBack, face2);
        cardObject.SetParent(GameController.GameObject, keepWorldPosition: false);
        Deck[slot].Who = card;
        card.BaseScale = 0.6f;
    }

    /// <summary>Chooses the seed (daily date, replayed or fresh random), seeds the shared generator and fills <see cref="Order"/>.</summary>
    public void ShuffleDeck(int deck_size)
    {
        // Seeding comes first because the shuffle draws from the same generator; the same seed
        // then gives the same deal.
        SeedChoice.Choose(Runtime.Preferences, Runtime.Random, Runtime.Clock.Now);
        Order = Shuffle.ShuffleDeck(Runtime.Random, ExtraJokersInPlay);
        Runtime.Log.Write("Total cards shuffled: " + Order.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void DealCards()
    {
        DeckMarker = 0;
        var columns = GameController.Columns;
        for (int c = 0; c < 11; c++)
        {
            // Column c takes c + 3 cards, from 3 to 13, which makes 88 in all. The size is also
            // passed as the column's rank when testing whether the card is wild there.
            int size = c + 3;
            for (int j = 0; j < size; j++)
            {
                var card = Deck[Order[DeckMarker]].Who!;
                int v = card.CardValue;
                card.IsWild = CardCodes.IsWildIn(v, size);
                CardCountList[DealLayout.CountIndex(v)]++;
                DeckMarker++;
                card.AnimateCardToSpot(columns[c].Spots[j], true);
            }
        }
        Schedule(nameof(SortAllRows), 0.5);
    }

    public void DealRemainingCardsToPile()
    {
        // Last position, inclusive: 118 with extra jokers, otherwise 115. Starting at 88 that
        // leaves 31 or 28 cards, matching the controller's DeckPileCount.
        int last = ExtraJokersInPlay ? TotalCards + 2 : TotalCards - 1;
        for (int p = DeckMarker; p <= last; p++)
        {
            var card = Deck[Order[p]].Who!;
            card.GameObject.LocalScale = new System.Numerics.Vector3(0.9f, 0.9f, 1);
            card.AnimateCardToSpot(DealLayout.DeckPileSpot, false);
        }
    }

    /// <summary>The card on top of the pile when <paramref name="DeckPileCount"/> cards are left in it.</summary>
    public CardView? GetNextCardToDeal(int deckPileCount)
    {
        int position = DealLayout.NextCardPosition(deckPileCount, ExtraJokersInPlay, ExtraJokers.Length);
        // A position among the dealt cards or past the end of Order gives null, and the controller
        // then draws nothing.
        if (position < DealLayout.DealtCards || position >= Order.Length) return null;
        return Deck[Order[position]].Who;
    }

    public void SortAllRows()
    {
        foreach (var column in GameController.Columns)
        {
            column.RefreshSortSettings();
            column.DisplayRowSortedByValue();
            column.DelayedFindBooks();
        }
    }

    public void SetSoundForAllCards(bool active)
    {
        foreach (var slot in Deck)
        {
            if (slot.Who != null) slot.Who.SoundActive = active;
        }
    }

    public void UpdateCardCount(CardView card)
    {
        CardCountList[DealLayout.CountIndex(card.CardValue)]++;
    }

    public void ClearTable()
    {
        // Unsubscribes first, so a later clean-table signal does not move the cards again.
        GameController.GameOverController?.OnCleanTable.Remove(ClearTable);
        for (int p = 0; p < Order.Length; p++)
            Deck[Order[p]].Who?.AnimateCardToSpot(DealLayout.DiscardSpot, true);
    }
}
