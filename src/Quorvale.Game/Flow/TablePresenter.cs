using System.Numerics;
using Quorvale.Game.Cards;
using Quorvale.Game.Table;

namespace Quorvale.Game.Flow;

/// <summary>
/// Shows a whole table as the model has it, after undo, redo or a resume: every card goes to the
/// place the model names (gliding, or at once), the pile face down, cards that left the discards
/// come out of the discards overlay, solved columns as they are shown when solved.
/// </summary>
public static class TablePresenter
{
    private const float PileScale = 0.9f;

    public static void ShowTable(GameController game, bool instantly)
    {
        var table = game.Table;
        var deck = game.MyDeck;
        var panel = game.CardsDealtView.CardLayoutPanel;
        var discardSpot = game.Spots[DealLayout.DiscardSpot].Position;
        game.Moves.ClearSelectionForRestore();

        // Cards out of the discards that the model puts back in play leave the overlay first, and
        // start from the discard spot, where they went.
        for (int slot = 0; slot < table.CardCount; slot++)
        {
            var view = deck.ViewOf(slot);
            if (view.GameObject.Parent == panel && table.Locate(slot).Place != CardPlace.Discards)
            {
                view.GameObject.SetParent(game.GameObject, keepWorldPosition: false);
                view.GameObject.Position = discardSpot;
                view.GameObject.LocalScale = new Vector3(PileScale, PileScale, 1);
            }
        }

        for (int fromTop = table.PileCount - 1; fromTop >= 0; fromTop--)
        {
            var view = deck.ViewOf(table.PileCard(fromTop));
            view.GameObject.LocalScale = new Vector3(PileScale, PileScale, 1);
            view.ShowPlayable();
            view.MoveToSpot(DealLayout.DeckPileSpot, false);
            if (instantly) view.SettleAt(game.Spots[DealLayout.DeckPileSpot].Position);
        }

        for (int c = 0; c < DealLayout.Columns; c++)
        {
            var column = game.Columns[c];
            for (int j = 0; j < column.Size; j++)
            {
                var view = deck.ViewOf(table.CardAt(c, j));
                view.ShowPlayable();
                view.SetOpacity(1f);
                view.PlaceIntoSpot(column.Spots[j], int.MaxValue, CardView.FastPlacementSpeed);
                if (instantly) view.SettleAt(column.Spots[j].Spot.Position);
            }
            column.ShowRestored();
        }

        foreach (int slot in table.Discards)
        {
            var view = deck.ViewOf(slot);
            if (view.GameObject.Parent == panel) continue;
            view.ShowPlayable();
            // A resumed table is shown as it was left: nothing is seen to move, so nothing swishes.
            view.MoveToSpot(DealLayout.DiscardSpot, false, swish: !instantly);
            if (instantly) view.SettleAt(discardSpot, inDiscards: true);
        }

        if (table.HasDrawnCard)
        {
            var view = deck.ViewOf(table.DrawnCard);
            view.GameObject.LocalScale = new Vector3(PileScale, PileScale, 1);
            view.ShowPlayable();
            view.SetOpacity(1f);
            view.MoveToSpot(DealLayout.DrawnCardSpot, true);
            if (instantly) view.SettleAt(game.Spots[DealLayout.DrawnCardSpot].Position);
            game.Labels.PlaceWildCardDot(view);
        }
        else
        {
            game.Labels.ClearWildCardHint();
        }
        game.UpdateDeckCounter();
    }
}
