using Quorvale.Game.Analysis;
using Quorvale.Game.Cards;
using Quorvale.Game.Flow;
using Quorvale.Game.Table;

namespace Quorvale.Tests.Game;

/// <summary>Fixture moves that set a table up; players cannot make them.</summary>
public static class TestTable
{
    /// <summary>Exchanges two column cards' places, keeping each spot's drawing order; both land on the next frame.</summary>
    public static void Exchange(CardView card, ColumnSpot target) => TableArrangement.Exchange(card.MyDeck!.GameController, card, target);

    /// <summary>Marks a column solved as it stands, without a search.</summary>
    public static void Solve(GameSession s, int column) => TableArrangement.Solve(s.Game, column);
}

/// <summary>Puts named cards ("9C", "JK", ...) into a column's spots, from spot 0 on, fetching each from anywhere in the columns.</summary>
public static class ColumnArrangement
{
    public static void Arrange(GameSession s, int column, params string[] cards)
    {
        var target = s.Column(column);
        for (int j = 0; j < cards.Length; j++)
        {
            Assert.True(CardNotation.TryParse(cards[j], out int value, out int suit), cards[j]);
            var spot = target.Spots[j];
            if (spot.Who!.CardValue == value && (value == CardCodes.Wild || spot.Who.CardSuit == suit)) continue;
            // Any copy not already placed: later spots of this column, then the other columns.
            var found = s.Game.Columns.SelectMany(c => c.Spots)
                .Where(cs => cs.ColumnId != column || cs.SpotId > j)
                .Select(cs => cs.Who!)
                .FirstOrDefault(c => c.CardValue == value && (value == CardCodes.Wild || c.CardSuit == suit));
            Assert.True(found != null, $"no {cards[j]} lies in the columns of this deal");
            TestTable.Exchange(found!, spot);
        }
        s.Host.AdvanceFrames(2);
    }

    public static string[] Names(Column column) => column.Spots.Select(sp => sp.Who!.ToString()).ToArray();
}
