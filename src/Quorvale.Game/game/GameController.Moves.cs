/*
 * Turns taps and drops into moves on the table. CardSelected decides between selecting, swapping
 * and drawing by hand, while a drop enters through CardSelectedViaDragAndDrop; both reach
 * SwapLocations, which replaces a column card with a loose one, reorders a column or refuses.
 * SelectedCard and SelectActive hold the selection between two taps and are cleared after the
 * second. A replacement also schedules the next draw and starts the end-of-game poll.
 */
namespace Quorvale.Game;

/// <summary>The player's moves: select, replace, insert, draw by hand; dimming during a drag.</summary>
public sealed partial class GameController
{
    private const float DimmedOpacity = 0.05f;
    private const float FadeSeconds = 0.25f;

    public void CardSelected(CardView card)
    {
        // The tap that ends a drag is used up here; otherwise it would select the card just
        // dropped.
        if (card.IsDragged)
        {
            card.IsDragged = false;
            card.ClearHighlight();
            return;
        }
        if (card.FaceUp)
        {
            if (!SelectActive)
            {
                SelectedCard = card;
                SelectActive = true;
                card.HighlightCard();
                return;
            }
            SelectedCard?.ClearHighlight();
            // Tapping the selected card again only deselects it; a different card triggers the
            // swap.
            if (card != SelectedCard && SelectedCard != null)
            {
                CardTapped = true;
                SwapLocations(SelectedCard, card);
            }
            SelectActive = false;
            SelectedCard = null;
            return;
        }
        // Face down and outside a column means a pile card, so the tap draws it by hand.
        if (card.ColumnSpot == null)
        {
            if (CardOnDeck != null)
            {
                if (SelectActive)
                {
                    SelectedCard?.ClearHighlight();
                    SelectActive = false;
                    SelectedCard = null;
                }
                // The waiting card is discarded before CardOnDeck is overwritten, since afterwards
                // nothing here refers to it.
                CardOnDeck.AnimateCardToSpot(DealLayout.DiscardSpot, false);
            }
            CardOnDeck = card;
            card.AnimateCardToSpot(DealLayout.DrawnCardSpot, true);
            PlaceWildCardDot(card);
            DeckPileCount--;
            UpdateDeckCounter();
        }
        // A face-down card in a column (a solved column turned over) ignores the tap.
    }

    public void SwapLocations(CardView card1, CardView card2)
    {
        if (card1.ColumnSpot == null || card2.ColumnSpot == null)
        {
            // A solved column takes part in no move.
            var inColumn = card1.ColumnSpot == null ? card2 : card1;
            if (inColumn.ColumnSpot != null && Columns[inColumn.ColumnSpot.ColumnId].Solved) return;
            // Must be cleared, because DealNextCardFromDeck, scheduled below, draws nothing while
            // a card is waiting.
            CardOnDeck = null;
            var x = inColumn;
            var d = x == card1 ? card2 : card1;
            // Drawing order and spot are read before Remove, so the new card takes exactly the
            // place the old one had.
            int order = x.GameObject.GetSiblingIndex();
            var spot = x.ColumnSpot!;
            x.Remove();
            d.AnimateCardToSpot(spot, true, order);
            Columns[spot.ColumnId].DelayedSort();
            Schedule(nameof(DealNextCardFromDeck), 0.5);
            StartRoutine(AreWeDoneCalculating());
            return;
        }
        // Two cards of the same column mean a reorder; cards of different columns cannot be
        // exchanged and give the error sound.
        if (card1.ColumnSpot.ColumnId == card2.ColumnSpot.ColumnId)
        {
            InsertCardIntoColumn(card1, card2);
            return;
        }
        card1.PlayCardErrorSound();
        SelectActive = false;
        SelectedCard = null;
    }

    /// <summary>
    /// Moves card1 to card2's spot and shifts the cards between by one. From spot 4 to 1, the cards
    /// at 3, 2 and 1 go to 4, 3 and 2; from 1 to 4, those at 2, 3 and 4 go to 1, 2 and 3. Spots in
    /// that range must be occupied.
    /// </summary>
    public void InsertCardIntoColumn(CardView card1, CardView card2)
    {
        if (card1.ColumnSpot == null || card2.ColumnSpot == null) return;
        int i = card1.ColumnSpot.SpotId;
        int t = card2.ColumnSpot.SpotId;
        if (i == t) return;
        var column = Columns[card1.ColumnSpot.ColumnId];
        if (column.Solved) return;
        int s = card2.GameObject.GetSiblingIndex();
        var colSpots = column.Spots;
        if (t < i)
        {
            var orders = new int[i + 1];
            // Drawing orders are collected before any card moves, since moving cards changes them.
            // orders[k] belongs to spot k, so the arriving card takes over that spot's layer.
            for (int k = t + 1; k <= i; k++) orders[k] = colSpots[k].Who!.GameObject.GetSiblingIndex();
            // Runs downwards so each card is read from its spot before another is sent there; the
            // opposite shift runs upwards for the same reason.
            for (int k = i; k >= t + 1; k--) colSpots[k - 1].Who!.AnimateCardToSpot(colSpots[k], true, orders[k]);
        }
        else
        {
            var orders = new int[t];
            for (int k = i; k <= t - 1; k++) orders[k] = colSpots[k].Who!.GameObject.GetSiblingIndex();
            for (int k = i; k <= t - 1; k++) colSpots[k + 1].Who!.AnimateCardToSpot(colSpots[k], true, orders[k]);
        }
        card1.AnimateCardToSpot(colSpots[t], true, s);
    }

    public void CardSelectedViaDragAndDrop(CardView draggedCard, CardView expandedCard)
    {
        // Only a loose card, such as the drawn one, can be dropped this way; a card from a column
        // is ignored.
        if (draggedCard.ColumnSpot != null) return;
        CardSwapViaDragAndDrop(draggedCard, expandedCard);
    }

    public void CardSwapViaDragAndDrop(CardView draggedCard, CardView expandedCard)
    {
        SelectedCard = draggedCard;
        SelectActive = true;
        SwapLocations(draggedCard, expandedCard);
        SelectActive = false;
        SelectedCard = null;
    }

    public void ResetSelection()
    {
        SelectActive = false;
        SelectedCard = null;
    }

    public void ClearHighlightedCard()
    {
        SelectedCard?.ClearHighlight();
        SelectedCard = null;
    }

    public CardView? GetCardFromSpot(Engine.GameObject obj)
    {
        foreach (var column in Columns)
        {
            if (column == null) continue;
            foreach (var cs in column.Spots)
            {
                // Spots are matched by object name, so names must be unique across the columns. A
                // solved column or an empty spot gives null.
                if (cs.Spot.Name != obj.Name) continue;
                return column.Solved ? null : cs.Who;
            }
        }
        return null;
    }

    public void FadeOutAllOtherColumns(Column? selectedColumn)
    {
        if (selectedColumn == null) return;
        foreach (var column in Columns)
        {
            if (column == selectedColumn) continue;
            foreach (var cs in column.Spots)
            {
                if (cs.Who != null) StartRoutine(cs.Who.FadeCardTo(DimmedOpacity, FadeSeconds));
            }
        }
    }

    /// <summary>
    /// Includes the column that was not dimmed, so callers need not remember which one it was.
    /// </summary>
    public void FadeInAllOtherColumns()
    {
        foreach (var column in Columns)
        {
            if (column == null) continue;
            foreach (var cs in column.Spots)
            {
                if (cs.Who != null) StartRoutine(cs.Who.FadeCardTo(1f, FadeSeconds));
            }
        }
    }

    // ---- sort dialog ------------------------------------------------------------------------

    public void DisplaySortOptions(CardView? card)
    {
        // Loose cards have no column to sort, so the dialog stays closed for them.
        if (card?.ColumnSpot == null) return;
        var dialog = SortColumnViewController;
        dialog.SelectedColumn = card.ColumnSpot.ColumnId;
        dialog.GameObject.SetSiblingIndex(6000);
        dialog.GameObject.Position = GameObject.Position;
        dialog.GameObject.Show();
    }

    public void SortSelectedRow(int selectedRow)
    {
        var column = Columns[selectedRow];
        // Settings are refreshed before the row is laid out, and the book search is requested
        // last, after the reordering.
        column.RefreshSortSettings();
        column.DisplayRowSortedBySuit();
        column.DelayedFindBooks();
    }

    public void SortSelectedRowByValue(int selectedRow)
    {
        var column = Columns[selectedRow];
        column.RefreshSortSettings();
        column.DisplayRowSortedByValue();
        column.DelayedFindBooks();
    }

    public void SortSelectedRowByBook(int selectedRow)
    {
        var column = Columns[selectedRow];
        column.RefreshSortSettings();
        column.DisplayRowSortedByBook();
        column.DelayedFindBooks();
    }
}
