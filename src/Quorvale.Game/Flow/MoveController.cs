using Quorvale.Engine.Core;
using Quorvale.Game.Analysis;
using Quorvale.Game.Cards;
using Quorvale.Game.Scenes;
using Quorvale.Game.Table;

namespace Quorvale.Game.Flow;

/// <summary>
/// The player's moves, turned from taps and drops into moves on the table model and then shown:
/// selecting a card, swapping the drawn card into a column, reordering a column, drawing by hand,
/// sorting through the dialog; and the dimming of other columns during a drag.
/// </summary>
public sealed class MoveController : Behaviour
{
    private const float DimmedOpacity = 0.05f;
    private const float FadeSeconds = 0.25f;

    private GameController? _game;

    private GameController Game => _game ??= GameObject.GetRequiredComponent<GameController>();

    private TableModel Table => Game.Table;

    public CardView? SelectedCard { get; private set; }
    public bool SelectActive { get; private set; }

    public void CardSelected(CardView card)
    {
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
            if (card != SelectedCard && SelectedCard != null) SwapLocations(SelectedCard, card, tapped: true);
            SelectActive = false;
            SelectedCard = null;
            return;
        }
        // Face down: only the pile's top card, lying still on the pile, is a draw. A card on its
        // way somewhere, or in a solved column turned over, ignores the tap. So does the pile while
        // the drawn card is still on its way: a double click would let go of a card never seen.
        var at = card.Location;
        if (at.Place == CardPlace.Pile && card.Slot == Table.PileTop && !card.CoroutineIsRunning && !DrawnCardMoving()) DrawByHand();
    }

    /// <summary>The card drawn by hand is still on its way, or landed within a double tap's time:
    /// a second tap on the pile then is the other half of a double click, not a wish to let that
    /// card go unseen.</summary>
    public bool DrawnCardMoving() => Table.HasDrawnCard
        && (Game.MyDeck.ViewOf(Table.DrawnCard).CoroutineIsRunning
            || (Table.DrawnCard == _drawnByHand && Runtime.Clock.Time - _drawnByHandAt < CardView.MouseTimerLimit));

    private int _drawnByHand = TableModel.NoCard;
    private double _drawnByHandAt;

    /// <summary>The player takes the pile's top card; a card still waiting goes to the discards.</summary>
    private void DrawByHand()
    {
        var drawn = Game.Play.DrawByHand();
        if (!drawn.Done) return;
        if (drawn.Other != TableModel.NoCard && SelectActive)
        {
            SelectedCard?.ClearHighlight();
            ResetSelection();
        }
        if (drawn.Other != TableModel.NoCard) Game.MyDeck.ViewOf(drawn.Other).MoveToSpot(DealLayout.DiscardSpot, false);
        Game.PresentDrawn(drawn.Card);
        (_drawnByHand, _drawnByHandAt) = (drawn.Card, Runtime.Clock.Time);
    }

    /// <summary>Two cards chosen one after the other: the drawn card and a column card swap; two
    /// cards of one column reorder it; anything else is no move.</summary>
    public void SwapLocations(CardView card1, CardView card2, bool tapped)
    {
        var spot1 = card1.ColumnSpot;
        var spot2 = card2.ColumnSpot;
        if (spot1 == null || spot2 == null)
        {
            var inColumn = spot1 == null ? card2 : card1;
            var other = inColumn == card1 ? card2 : card1;
            var spot = inColumn.ColumnSpot;
            // Only the drawn card goes into a column, and never into a solved one.
            if (spot == null || other.Location.Place != CardPlace.Drawn) return;
            int order = inColumn.GameObject.GetSiblingIndex();
            if (!Game.Play.Swap(spot.ColumnId, spot.SpotId).Done) return;
            Game.Labels.ClearWildCardHint();
            inColumn.MoveToSpot(DealLayout.DiscardSpot, false);
            other.PlaceIntoSpot(spot, order, tapped ? CardView.FastPlacementSpeed : CardView.GlideSpeed);
            Game.Columns[spot.ColumnId].DelayedSort();
            Game.ScheduleDrawAfterSwap();
            Game.EndOfGame.StartEndTest();
            return;
        }
        if (spot1.ColumnId == spot2.ColumnId)
        {
            InsertCardIntoColumn(card1, card2, tapped);
            return;
        }
        card1.PlayCardErrorSound();
        ResetSelection();
    }

    /// <summary>Moves <paramref name="card1"/> to the spot of <paramref name="card2"/>; the cards between
    /// close up. Each spot keeps its drawing order: a card moving into a spot takes the order of the
    /// card that lay there.</summary>
    public void InsertCardIntoColumn(CardView card1, CardView card2, bool tapped)
    {
        var from = card1.ColumnSpot;
        var to = card2.ColumnSpot;
        if (from == null || to == null || from.ColumnId != to.ColumnId) return;
        int i = from.SpotId, t = to.SpotId, c = from.ColumnId;
        var colSpots = Game.Columns[c].Spots;
        var orders = new int[colSpots.Length];
        for (int k = 0; k < colSpots.Length; k++) orders[k] = colSpots[k].Who!.GameObject.GetSiblingIndex();
        if (!Game.Play.Insert(c, i, t).Done) return;
        // The first placement after a tapped move runs fast, the others glide (in this order).
        float speed = tapped ? CardView.FastPlacementSpeed : CardView.GlideSpeed;
        if (t < i)
            for (int k = i; k >= t + 1; k--) { colSpots[k].Who!.PlaceIntoSpot(colSpots[k], orders[k], speed); speed = CardView.GlideSpeed; }
        else
            for (int k = i; k <= t - 1; k++) { colSpots[k].Who!.PlaceIntoSpot(colSpots[k], orders[k], speed); speed = CardView.GlideSpeed; }
        card1.PlaceIntoSpot(colSpots[t], orders[t], speed);
    }

    public void CardSelectedViaDragAndDrop(CardView draggedCard, CardView expandedCard)
    {
        if (draggedCard.ColumnSpot != null) return;
        CardSwapViaDragAndDrop(draggedCard, expandedCard);
    }

    public void CardSwapViaDragAndDrop(CardView draggedCard, CardView expandedCard)
    {
        SelectedCard = draggedCard;
        SelectActive = true;
        SwapLocations(draggedCard, expandedCard, tapped: false);
        ResetSelection();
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

    /// <summary>Forgets any selection before the table is shown again in an earlier state.</summary>
    internal void ClearSelectionForRestore()
    {
        SelectedCard?.ClearHighlight();
        ResetSelection();
    }

    /// <summary>Forgets a selection of the drawn card once that card has left (Done discarded it).</summary>
    internal void ForgetSelectionOf(CardView card)
    {
        if (SelectedCard != card) return;
        card.ClearHighlight();
        ResetSelection();
    }

    public void FadeOutAllOtherColumns(Column? selectedColumn)
    {
        if (selectedColumn == null) return;
        foreach (var column in Game.Columns)
        {
            if (column == selectedColumn) continue;
            foreach (var cs in column.Spots)
            {
                if (cs.Who != null) StartRoutine(cs.Who.FadeCardTo(DimmedOpacity, FadeSeconds));
            }
        }
    }

    public void FadeInAllOtherColumns()
    {
        foreach (var column in Game.Columns)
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
        if (card?.ColumnSpot == null) return;
        var dialog = Game.SortColumnViewController;
        dialog.OpenFor(card.ColumnSpot.ColumnId);
        dialog.GameObject.SetSiblingIndex(Layers.OnTop);
        dialog.GameObject.Position = Game.GameObject.Position;
        dialog.GameObject.Show();
    }

    public void SortSelectedColumnBySuit(int selectedColumn) => SortSelectedColumn(selectedColumn, ColumnOrder.BySuit);

    public void SortSelectedColumnByValue(int selectedColumn) => SortSelectedColumn(selectedColumn, ColumnOrder.ByValue);

    public void SortSelectedColumnByBook(int selectedColumn) => SortSelectedColumn(selectedColumn, ColumnOrder.ByBook);

    private void SortSelectedColumn(int selectedColumn, ColumnOrder order)
    {
        if ((uint)selectedColumn >= (uint)Game.Columns.Length) return;
        var column = Game.Columns[selectedColumn];
        column.RefreshSortSettings();
        column.SortAsMove(order);
        column.DelayedFindBooks();
    }
}
