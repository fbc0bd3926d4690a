namespace Quorvale.Game;

/// <summary>The three orders a column can show its cards in, and the move into that order.</summary>
public sealed partial class Column
{
    private readonly List<CardView> groupBuffer = new();

    public void displayRowSortedBySuit()
    {
        sortAllCardsBySuit();
        showGroups();
    }

    public void displayRowSortedByValue()
    {
        sortAllCardsByValue();
        showGroups();
    }

    public void displayRowSortedByBook()
    {
        sortAllCardsByBook2();
        showGroups();
    }

    public void sortAllCardsBySuit()
    {
        allCardSuits.Clear();
        for (int suit = (int)Suits.Hearts; suit <= (int)Suits.Stars; suit++)
        {
            var group = new SortCollection();
            foreach (var card in CardsInSpotOrder())
            {
                if (card.cardSuit == suit && card.cardValue != CardCodes.WILD) group.sortedCards.Add(card);
            }
            // A stable sort keeps equal values in spot order; either order of twin cards is fine.
            var sorted = group.sortedCards.OrderBy(c => c.cardValue).ToList();
            group.sortedCards = sorted;
            if (group.sortedCards.Count > 0) allCardSuits.Add(group);
        }
        AppendJokersAsSingles();
    }

    public void sortAllCardsByValue()
    {
        allCardSuits.Clear();
        for (int value = 13; value >= 3; value--)
        {
            var group = new SortCollection();
            foreach (var card in CardsInSpotOrder())
            {
                if (card.cardValue == value) group.sortedCards.Add(card);
            }
            if (group.sortedCards.Count > 0) allCardSuits.Add(group);
        }
        AppendJokersAsSingles();
    }

    /// <summary>
    /// The found books in their order, then every other card on its own. Only the books of a
    /// finished, successful search of the cards the column holds now are used; while a search runs,
    /// or after one failed, this is the plain spot order.
    /// </summary>
    public void sortAllCardsByBook2()
    {
        allCardSuits.Clear();
        var books = new SortCollection();
        if (solved && !IsSearching)
        {
            foreach (var card in usedCards)
            {
                if (card.columnSpot != null && card.columnSpot.columnId == ColumnIndex && !books.sortedCards.Contains(card))
                    books.sortedCards.Add(card);
            }
        }
        if (books.sortedCards.Count > 0) allCardSuits.Add(books);
        foreach (var card in CardsInSpotOrder())
        {
            if (books.sortedCards.Contains(card)) continue;
            var single = new SortCollection();
            single.sortedCards.Add(card);
            allCardSuits.Add(single);
        }
    }

    private int ColumnIndex => spots.Length > 0 && spots[0] != null ? spots[0].columnId : -1;

    private void AppendJokersAsSingles()
    {
        foreach (var card in CardsInSpotOrder())
        {
            if (card.cardValue != CardCodes.WILD) continue;
            var single = new SortCollection();
            single.sortedCards.Add(card);
            allCardSuits.Add(single);
        }
    }

    private List<CardView> CardsInSpotOrder()
    {
        groupBuffer.Clear();
        foreach (var s in spots)
        {
            if (s?.who != null) groupBuffer.Add(s.who);
        }
        return groupBuffer;
    }

    /// <summary>Moves the k-th card of the groups into spot k, each taking over the drawing place
    /// of the card that lay in that spot before; never more cards than the column has spots.</summary>
    private void showGroups()
    {
        var recorded = new int[spots.Length];
        for (int i = 0; i < spots.Length; i++)
            recorded[i] = spots[i]?.who?.GameObject.GetSiblingIndex() ?? 0;
        int k = 0;
        foreach (var group in allCardSuits)
        {
            foreach (var card in group.sortedCards)
            {
                if (k >= spots.Length) return;
                card.animateCardToSpot(spots[k], true, recorded[k]);
                k++;
            }
        }
    }
}
