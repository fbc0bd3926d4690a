namespace Quorvale.Game;

/// <summary>The player's moves: select, replace, insert, draw by hand; dimming during a drag.</summary>
public sealed partial class GameController
{
    private const float DimmedOpacity = 0.05f;
    private const float FadeSeconds = 0.25f;

    public void cardSelected(CardView card)
    {
        if (card.isDragged)
        {
            card.isDragged = false;
            card.clearHighlight();
            return;
        }
        if (card.faceUp)
        {
            if (!selectActive)
            {
                selectedCard = card;
                selectActive = true;
                card.highlightCard();
                return;
            }
            selectedCard?.clearHighlight();
            if (card != selectedCard && selectedCard != null)
            {
                cardTapped = true;
                swapLocations(selectedCard, card);
            }
            selectActive = false;
            selectedCard = null;
            return;
        }
        if (card.columnSpot == null)
        {
            if (cardOnDeck != null)
            {
                if (selectActive)
                {
                    selectedCard?.clearHighlight();
                    selectActive = false;
                    selectedCard = null;
                }
                cardOnDeck.animateCardToSpot(DealLayout.DISCARD_SPOT, false);
            }
            cardOnDeck = card;
            card.animateCardToSpot(DealLayout.DRAWN_CARD_SPOT, true);
            placeWildCardDot(card);
            deckPileCount--;
            updateDeckCounter();
        }
        // A face-down card in a column (a solved column turned over) ignores the tap.
    }

    public void swapLocations(CardView card1, CardView card2)
    {
        if (card1.columnSpot == null || card2.columnSpot == null)
        {
            // A solved column takes part in no move.
            var inColumn = card1.columnSpot == null ? card2 : card1;
            if (inColumn.columnSpot != null && columns[inColumn.columnSpot.columnId].solved) return;
            cardOnDeck = null;
            var x = inColumn;
            var d = x == card1 ? card2 : card1;
            int order = x.GameObject.GetSiblingIndex();
            var spot = x.columnSpot!;
            x.remove();
            d.animateCardToSpot(spot, true, order);
            columns[spot.columnId].delayedSort();
            Schedule(nameof(dealNextCardFromDeck), 0.5);
            StartRoutine(areWedoneCalculating());
            return;
        }
        if (card1.columnSpot.columnId == card2.columnSpot.columnId)
        {
            insertCardIntoColumn(card1, card2);
            return;
        }
        card1.playCardErrorSound();
        selectActive = false;
        selectedCard = null;
    }

    public void insertCardIntoColumn(CardView card1, CardView card2)
    {
        if (card1.columnSpot == null || card2.columnSpot == null) return;
        int i = card1.columnSpot.spotId;
        int t = card2.columnSpot.spotId;
        if (i == t) return;
        var column = columns[card1.columnSpot.columnId];
        if (column.solved) return;
        int s = card2.GameObject.GetSiblingIndex();
        var colSpots = column.spots;
        if (t < i)
        {
            var orders = new int[i + 1];
            for (int k = t + 1; k <= i; k++) orders[k] = colSpots[k].who!.GameObject.GetSiblingIndex();
            for (int k = i; k >= t + 1; k--) colSpots[k - 1].who!.animateCardToSpot(colSpots[k], true, orders[k]);
        }
        else
        {
            var orders = new int[t];
            for (int k = i; k <= t - 1; k++) orders[k] = colSpots[k].who!.GameObject.GetSiblingIndex();
            for (int k = i; k <= t - 1; k++) colSpots[k + 1].who!.animateCardToSpot(colSpots[k], true, orders[k]);
        }
        card1.animateCardToSpot(colSpots[t], true, s);
    }

    public void cardSelectedViaDragAndDrop(CardView draggedCard, CardView expandedCard)
    {
        if (draggedCard.columnSpot != null) return;
        cardSwapViaDragAndDrop(draggedCard, expandedCard);
    }

    public void cardSwapViaDragAndDrop(CardView draggedCard, CardView expandedCard)
    {
        selectedCard = draggedCard;
        selectActive = true;
        swapLocations(draggedCard, expandedCard);
        selectActive = false;
        selectedCard = null;
    }

    public void resetSelection()
    {
        selectActive = false;
        selectedCard = null;
    }

    public void clearHighlghtedCard()
    {
        selectedCard?.clearHighlight();
        selectedCard = null;
    }

    public CardView? getCardFromSpot(Engine.GameObject obj)
    {
        foreach (var column in columns)
        {
            if (column == null) continue;
            foreach (var cs in column.spots)
            {
                if (cs.spot.Name != obj.Name) continue;
                return column.solved ? null : cs.who;
            }
        }
        return null;
    }

    public void fadeOutAllOtherColumns(Column? selectedColumn)
    {
        if (selectedColumn == null) return;
        foreach (var column in columns)
        {
            if (column == selectedColumn) continue;
            foreach (var cs in column.spots)
            {
                if (cs.who != null) StartRoutine(cs.who.FadeCardTo(DimmedOpacity, FadeSeconds));
            }
        }
    }

    public void fadeInAllOtherColumns()
    {
        foreach (var column in columns)
        {
            if (column == null) continue;
            foreach (var cs in column.spots)
            {
                if (cs.who != null) StartRoutine(cs.who.FadeCardTo(1f, FadeSeconds));
            }
        }
    }

    // ---- sort dialog ------------------------------------------------------------------------

    public void displaySortOptions(CardView? card)
    {
        if (card?.columnSpot == null) return;
        var dialog = sortColumnViewController;
        dialog.selectedColumn = card.columnSpot.columnId;
        dialog.GameObject.SetSiblingIndex(6000);
        dialog.GameObject.Position = GameObject.Position;
        dialog.GameObject.Show();
    }

    public void sortSelectedRow(int selectedRow)
    {
        var column = columns[selectedRow];
        column.sortAllCards2();
        column.displayRowSortedBySuit();
        column.delayedFindBooks();
    }

    public void sortSelectedRowByValue(int selectedRow)
    {
        var column = columns[selectedRow];
        column.sortAllCards2();
        column.displayRowSortedByValue();
        column.delayedFindBooks();
    }

    public void sortSelectedRowByBook(int selectedRow)
    {
        var column = columns[selectedRow];
        column.sortAllCards2();
        column.displayRowSortedByBook();
        column.delayedFindBooks();
    }
}
