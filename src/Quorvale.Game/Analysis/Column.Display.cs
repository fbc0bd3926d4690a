using Quorvale.Game.Cards;
using Quorvale.Game.Table;
namespace Quorvale.Game.Analysis;

/// <summary>The three orders a column can show its cards in, and the move into that order: the
/// table model takes the new order first, then the cards glide there.</summary>
public sealed partial class Column
{
    private readonly List<CardView> _groupBuffer = new();

    public void DisplayRowSortedBySuit()
    {
        SortAllCardsBySuit();
        ShowGroups();
    }

    public void DisplayRowSortedByValue()
    {
        SortAllCardsByValue();
        ShowGroups();
    }

    public void DisplayRowSortedByBook()
    {
        SortAllCardsByBook();
        ShowGroups();
    }

    public void SortAllCardsBySuit()
    {
        AllCardSuits.Clear();
        for (int suit = (int)Suits.Hearts; suit <= (int)Suits.Stars; suit++)
        {
            var group = new SortCollection();
            foreach (var card in CardsInSpotOrder())
            {
                if (card.CardSuit == suit && card.CardValue != CardCodes.Wild) group.SortedCards.Add(card);
            }
            // A stable sort keeps equal values in spot order; either order of twin cards is fine.
            var sorted = group.SortedCards.OrderBy(c => c.CardValue).ToList();
            group.SortedCards = sorted;
            if (group.SortedCards.Count > 0) AllCardSuits.Add(group);
        }
        AppendJokersAsSingles();
    }

    public void SortAllCardsByValue()
    {
        AllCardSuits.Clear();
        for (int value = 13; value >= 3; value--)
        {
            var group = new SortCollection();
            foreach (var card in CardsInSpotOrder())
            {
                if (card.CardValue == value) group.SortedCards.Add(card);
            }
            if (group.SortedCards.Count > 0) AllCardSuits.Add(group);
        }
        AppendJokersAsSingles();
    }

    /// <summary>
    /// The found books in their order, then every other card on its own. Only the books of a
    /// finished, successful search of the cards the column holds now are used; while a search runs,
    /// or after one failed, this is the plain spot order.
    /// </summary>
    public void SortAllCardsByBook()
    {
        AllCardSuits.Clear();
        var books = new SortCollection();
        var table = Table;
        if (table != null && Solved && !IsSearching)
        {
            foreach (var slot in table.BookOrder(Index))
            {
                var card = Game.MyDeck.ViewOf(slot);
                if (card.ColumnSpot != null && card.ColumnSpot.ColumnId == Index && !books.SortedCards.Contains(card))
                    books.SortedCards.Add(card);
            }
        }
        if (books.SortedCards.Count > 0) AllCardSuits.Add(books);
        foreach (var card in CardsInSpotOrder())
        {
            if (books.SortedCards.Contains(card)) continue;
            var single = new SortCollection();
            single.SortedCards.Add(card);
            AllCardSuits.Add(single);
        }
    }

    private void AppendJokersAsSingles()
    {
        foreach (var card in CardsInSpotOrder())
        {
            if (card.CardValue != CardCodes.Wild) continue;
            var single = new SortCollection();
            single.SortedCards.Add(card);
            AllCardSuits.Add(single);
        }
    }

    private List<CardView> CardsInSpotOrder()
    {
        _groupBuffer.Clear();
        foreach (var s in Spots)
        {
            if (s?.Who != null) _groupBuffer.Add(s.Who);
        }
        return _groupBuffer;
    }

    /// <summary>Moves the k-th card of the groups into spot k, each taking over the drawing place
    /// of the card that lay in that spot before. Groups that are not exactly the column's cards
    /// are refused by the table model, and nothing moves.</summary>
    private void ShowGroups()
    {
        var table = Table;
        if (table == null) return;
        var recorded = new int[Spots.Length];
        for (int i = 0; i < Spots.Length; i++)
            recorded[i] = Spots[i]?.Who?.GameObject.GetSiblingIndex() ?? 0;
        var order = new List<CardView>(Spots.Length);
        foreach (var group in AllCardSuits) order.AddRange(group.SortedCards);
        var slots = new int[order.Count];
        for (int k = 0; k < slots.Length; k++) slots[k] = order[k].Slot;
        if (!table.ApplyOrder(Index, slots).Done) return;
        for (int k = 0; k < order.Count; k++) order[k].PlaceIntoSpot(Spots[k], recorded[k], CardView.GlideSpeed);
    }
}
