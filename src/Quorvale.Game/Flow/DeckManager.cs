using Quorvale.Engine.Core;
using Quorvale.Engine.Rendering;
using Quorvale.Game.Analysis;
using Quorvale.Game.Cards;
using Quorvale.Game.Deal;
using Quorvale.Game.Persistence;
using Quorvale.Game.Table;

namespace Quorvale.Game.Flow;

/// <summary>
/// Owns the card objects of one game, one per deck slot; it shuffles, deals the table model and
/// lays the cards out as dealt. The deal order is the table's.
/// </summary>
public sealed class DeckManager : Behaviour
{
    public const int CardCount = DeckSlots.CardCount;
    public const int Decks = DeckSlots.Decks;

    private const int TotalCards = DeckSlots.TotalCards;

    public CardType[] Deck { get; private set; } = new CardType[DeckSlots.SlotCount(false)];
    /// <summary>Each slot's face, its large face, the extra jokers' faces, the card template and the back.</summary>
    public required Sprite[] Sprites { get; init; }
    public required Sprite[] LargeSprites { get; init; }
    public required Sprite[] ExtraJokers { get; init; }
    public required ObjectTemplate MasterCard { get; init; }
    public required Sprite CardBack { get; init; }
    /// <summary>The deal order of the table on show (slots by position).</summary>
    public IReadOnlyList<int> Order => GameController?.Table?.Order ?? [];
    public GameController GameController { get; private set; } = null!;

    /// <summary>The dealt columns are sorted by value this long after the cards set off.</summary>
    public const double SortAfterDealSeconds = 0.5;

    private bool ExtraJokersInPlay => Deck.Length > TotalCards;

    protected override void Start()
    {
        GameController = GameObject.GetRequiredComponent<GameController>();
        if (GameController.GameOverController is { } over) over.OnCleanTable += ClearTable;
        if (GameController.PlayWithExtraJokers)
        {
            Deck = new CardType[DeckSlots.SlotCount(true)];
        }
    }

    /// <summary>Builds the cards, then deals a new table, or takes over <paramref name="resumed"/>,
    /// whose cards the game controller lays out as they were left.</summary>
    public void InitWithGameController(GameController gc, TableModel? resumed = null)
    {
        GameController = gc;
        InitCardStructures();
        BuildCards();
        if (resumed != null)
        {
            gc.AttachTable(resumed);
            return;
        }
        var (dealt, order) = ShuffleDeck();
        var prefs = Runtime.Preferences;
        // A replayed daily is that day's puzzle; every other deal carries the date it was dealt on.
        var date = dealt.Date is DateOnly d && dealt.Replay ? d.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) : prefs.GetString(PreferenceKeys.TodayDate);
        gc.AttachTable(TableModel.Deal(order, dealt, date));
        DealCards();
        DealRemainingCardsToPile();
    }

    /// <summary>The picture of the card in deck slot <paramref name="slot"/>.</summary>
    public CardView ViewOf(int slot) => Deck[slot].Who!;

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
        Deck[s].Suit = slot.Suit;
        Deck[s].Value = slot.Value;
        Deck[s].IsJoker = slot.IsJoker;
    }

    public void BuildCards()
    {
        for (int d = 0; d < Decks; d++)
        {
            for (int k = 0; k < CardCount; k++)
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
        card.InitCard(face, id, slot, this, Deck[slot].Suit, Deck[slot].Value, CardBack, face2);
        cardObject.SetParent(GameController.GameObject, keepWorldPosition: false);
        Deck[slot].Who = card;
        card.BaseScale = 0.6f;
    }

    /// <summary>Chooses the puzzle (daily date, replayed or fresh random), seeds the shared generator
    /// with its seed and shuffles: the puzzle and its deal order.</summary>
    public (PuzzleIdentity Puzzle, int[] Order) ShuffleDeck()
    {
        var dealt = SeedChoice.Identify(Runtime.Preferences, Runtime.Random, Runtime.Clock.Now);
        GameController.SetPuzzle(dealt);
        var order = Shuffle.ShuffleDeck(Runtime.Random, ExtraJokersInPlay);
        Runtime.Log.Write("Total cards shuffled: " + order.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return (dealt, order);
    }

    /// <summary>Lays the dealt cards into their column spots; 0.5 s later every column is sorted by value.</summary>
    public void DealCards()
    {
        var columns = GameController.Columns;
        foreach (var column in columns)
        {
            foreach (var spot in column.Spots) spot.Who!.DealIntoSpot(spot);
        }
        Schedule(SortAllColumns, SortAfterDealSeconds);
    }

    /// <summary>Sends the cards of the pile face down onto it, bottom card first.</summary>
    public void DealRemainingCardsToPile()
    {
        var table = GameController.Table;
        for (int fromTop = table.PileCount - 1; fromTop >= 0; fromTop--)
        {
            var card = ViewOf(table.PileCard(fromTop));
            card.GameObject.LocalScale = new System.Numerics.Vector3(0.9f, 0.9f, 1);
            card.MoveToSpot(DealLayout.DeckPileSpot, false);
        }
    }

    /// <summary>The card on top of the pile when <paramref name="deckPileCount"/> cards are left in it.</summary>
    public CardView? GetNextCardToDeal(int deckPileCount)
    {
        var table = GameController.Table;
        int fromTop = table.PileCount - deckPileCount;
        if (deckPileCount < 1 || fromTop < 0) return null;
        return ViewOf(table.PileCard(fromTop));
    }

    public void SortAllColumns()
    {
        foreach (var column in GameController.Columns)
        {
            column.RefreshSortSettings();
            column.LayOut(ColumnOrder.ByValue);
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

    public void ClearTable()
    {
        if (GameController.GameOverController is { } over) over.OnCleanTable -= ClearTable;
        // The whole deck flies off together: one swish for it, not one per card at once.
        var order = Order;
        bool swished = false;
        for (int p = 0; p < order.Count; p++)
        {
            if (Deck[order[p]].Who is not { } card) continue;
            card.MoveToSpot(DealLayout.DiscardSpot, true, swish: !swished);
            swished = true;
        }
    }
}
