using System.Numerics;
using Quorvale.Engine;
using Quorvale.Game;

namespace Quorvale.Tools.Simulate;

/// <summary>
/// Checks, between two frames, that the table is whole: 116 or 119 cards, every column spot
/// holding exactly one card that names it back, and every card in exactly one place: a column
/// spot, the pile, the drawn-card spot, the discards, or on its way to one of them; and every
/// card's parent object matches that place (the discards' panel once discarded, else the table).
/// </summary>
public static class TableAudit
{
    public static string? Check(GameController gc)
    {
        var deck = gc.MyDeck;
        int expected = gc.PlayWithExtraJokers ? 119 : 116;
        int cards = 0;
        foreach (var slot in deck.Deck)
        {
            if (slot.Who != null) cards++;
        }
        if (cards != expected) return $"{cards} cards exist, expected {expected}";

        var seen = new HashSet<CardView>();
        foreach (var column in gc.Columns)
        {
            foreach (var cs in column.Spots)
            {
                if (cs.Who == null) return $"column {column.Size} spot {cs.SpotId} is empty";
                if (cs.Who.ColumnSpot != cs) return $"{cs.Who} lies in column {column.Size} spot {cs.SpotId} but names another spot";
                if (!seen.Add(cs.Who)) return $"{cs.Who} lies in two column spots";
                if (cs.Who.GameObject.Parent != gc.GameObject) return $"{cs.Who} lies in column {column.Size} spot {cs.SpotId} but hangs under {ParentName(cs.Who)}";
            }
        }

        var pile = new HashSet<CardView>();
        for (int left = gc.DeckPileCount; left >= 1; left--)
        {
            var c = deck.GetNextCardToDeal(left);
            if (c == null) return $"no pile card for count {left}";
            pile.Add(c);
        }

        var panel = gc.CardsDealtView.CardLayoutPanel;
        foreach (var slot in deck.Deck)
        {
            var card = slot.Who!;
            if (seen.Contains(card)) continue;
            if (card.ColumnSpot != null) return $"{card} names a column spot that does not hold it";
            bool inPile = pile.Contains(card);
            bool drawn = card == gc.CardOnDeck;
            bool discarded = card.GameObject.Parent == panel;
            int places = (inPile ? 1 : 0) + (drawn ? 1 : 0) + (discarded ? 1 : 0);
            if (places > 1) return $"{card} is in {places} places at once (pile {inPile}, drawn {drawn}, discards {discarded})";
            // Only a card that has arrived in the discards hangs under their panel; all others under the table.
            if (!discarded && card.GameObject.Parent != gc.GameObject) return $"{card} is on the table but hangs under {ParentName(card)}";
            if (places == 1)
            {
                if (inPile && (card.FaceUp || !AtOrMoving(card, gc.Spots[DealLayout.DeckPileSpot]))) return $"{card} in the pile is not lying face down on it";
                if (drawn && !AtOrMoving(card, gc.Spots[DealLayout.DrawnCardSpot])) return $"drawn card {card} is not on the drawn-card spot";
                continue;
            }
            // Neither in a column, the pile, the drawn spot nor the discards: it must be travelling to the discards.
            if (!card.CoroutineIsRunning) return $"{card} is nowhere: not in a column, the pile, the drawn spot or the discards, and not moving";
        }
        return null;
    }

    private static string ParentName(CardView card) => card.GameObject.Parent?.Name ?? "nothing";

    private static bool AtOrMoving(CardView card, GameObject spot) =>
        card.CoroutineIsRunning || Vector3.Distance(card.GameObject.Position, spot.Position) < 0.01f;
}
