using Quorvale.Game;

namespace Quorvale.Tests.Game;

/// <summary>Fixture moves that set a table up; players cannot make them.</summary>
public static class TestTable
{
    /// <summary>Exchanges two column cards' places, keeping each spot's drawing order; both land on the next frame.</summary>
    public static void Exchange(CardView card, ColumnSpot target)
    {
        var other = target.Who!;
        var from = card.ColumnSpot!;
        int orderHere = card.GameObject.GetSiblingIndex();
        int orderThere = other.GameObject.GetSiblingIndex();
        card.AnimateCardToSpot(target, true, orderThere);
        other.AnimateCardToSpot(from, true, orderHere);
        card.GameObject.Position = target.Spot.Position;
        other.GameObject.Position = from.Spot.Position;
    }
}
