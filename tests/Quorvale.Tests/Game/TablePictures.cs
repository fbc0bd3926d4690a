/*
 * Compares the table model with the scene, slot by slot: the model itself is audited first, then
 * the place it gives for a card decides which parent, position and face the card's view must have.
 * It only reads and asserts and advances no frames, so cards must have landed before it is called.
 */
using System.Numerics;
using Quorvale.Game.Table;
using Quorvale.Tools.Simulate;

namespace Quorvale.Tests.Game;

/// <summary>Checks that every card picture, once at rest, shows what the table model says.</summary>
public static class TablePictures
{
    public static void AssertAgree(GameSession s)
    {
        Assert.Null(TableAudit.Check(s.Game));
        var game = s.Game;
        var table = game.Table;
        var panel = game.CardsDealtView.CardLayoutPanel;
        for (int slot = 0; slot < table.CardCount; slot++)
        {
            var view = s.Deck.ViewOf(slot);
            var at = table.Locate(slot);
            // Checked before the positions, since a card still on its way would fail them for the
            // wrong reason.
            Assert.False(view.CoroutineIsRunning, $"{view} is still moving");
            switch (at.Place)
            {
                case CardPlace.Column:
                    Assert.Same(game.GameObject, view.GameObject.Parent);
                    Assert.Same(game.Columns[at.Column].Spots[at.Spot], view.ColumnSpot);
                    Assert.True(Vector3.Distance(game.Columns[at.Column].Spots[at.Spot].Spot.Position, view.GameObject.Position) < 0.01f, $"{view} is not on its spot");
                    // A column card is expected face down in one case: its column is solved and
                    // its AutoFlipActive is set.
                    Assert.Equal(!table.IsSolved(at.Column) || !view.AutoFlipActive, view.FaceUp);
                    break;
                case CardPlace.Pile:
                    Assert.Same(game.GameObject, view.GameObject.Parent);
                    Assert.False(view.FaceUp, $"{view} on the pile shows its face");
                    Assert.True(Vector3.Distance(game.Spots[DealLayout.DeckPileSpot].Position, view.GameObject.Position) < 0.01f, $"{view} is not on the pile");
                    break;
                case CardPlace.Drawn:
                    Assert.Same(game.GameObject, view.GameObject.Parent);
                    Assert.True(view.FaceUp);
                    Assert.True(Vector3.Distance(game.Spots[DealLayout.DrawnCardSpot].Position, view.GameObject.Position) < 0.01f, $"{view} is not on the drawn-card spot");
                    break;
                case CardPlace.Discards:
                    // For a discard just the parent is compared, not its position or face.
                    Assert.Same(panel, view.GameObject.Parent);
                    break;
                default:
                    Assert.Fail($"{view} is nowhere");
                    break;
            }
        }
        // The counter must be hidden exactly when the pile is empty.
        Assert.Equal(table.PileCount != 0, game.DeckCounterContainer.IsShown);
    }
}
