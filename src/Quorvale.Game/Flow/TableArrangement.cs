using Quorvale.Game.Cards;
using Quorvale.Game.Table;
namespace Quorvale.Game.Flow;

/// <summary>The scripted set-ups of <see cref="TableModel"/>'s arrange moves, with the pictures
/// following at once: for showcases and tests.</summary>
public static class TableArrangement
{
    /// <summary>Exchanges a column card with the card in <paramref name="target"/>, keeping each spot's
    /// drawing order; both cards land there on the next frame.</summary>
    public static void Exchange(GameController game, CardView card, ColumnSpot target)
    {
        var other = target.Who!;
        var from = card.ColumnSpot!;
        int orderHere = card.GameObject.GetSiblingIndex();
        int orderThere = other.GameObject.GetSiblingIndex();
        if (!game.Play.ArrangeExchange(card.Slot, other.Slot).Done) return;
        card.PlaceIntoSpot(target, orderThere, CardView.GlideSpeed);
        other.PlaceIntoSpot(from, orderHere, CardView.GlideSpeed);
        card.GameObject.Position = target.Spot.Position;
        other.GameObject.Position = from.Spot.Position;
    }

    /// <summary>Marks a column solved as it stands; its per-frame step then presents it.</summary>
    public static void Solve(GameController game, int column, int sets = 0, int runs = 0) =>
        game.Play.ArrangeSolved(column, sets, runs);
}
