using Quorvale.Game;

namespace Quorvale.Tests.Game;

/// <summary>Fixture moves that set a table up; players cannot make them.</summary>
public static class TestTable
{
    /// <summary>Exchanges two column cards' places, keeping each spot's drawing order; both land on the next frame.</summary>
    public static void Exchange(CardView card, ColumnSpot target) => TableArrangement.Exchange(card.MyDeck!.GameController, card, target);

    /// <summary>Marks a column solved as it stands, without a search.</summary>
    public static void Solve(GameSession s, int column) => TableArrangement.Solve(s.Game, column);
}
