using System.Globalization;
using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Game.Cards;
using Quorvale.Game.Flow;
using Quorvale.Game.Table;

namespace Quorvale.Tools.Simulate;

/// <summary>
/// Checks, between two frames, that the table model is whole and that the card pictures show it:
/// every card has the parent object its place means and lies where that place is (or is on its
/// way there), at most one card rests on the drawn-card spot, the wild hint shows only for a drawn
/// card, and the pile count shows the model's.
/// A finding reads "rule: detail", the rule a fixed phrase so two findings of one fault compare equal.
/// </summary>
public static class TableAudit
{
    private const float AtSpot = 0.01f;

    public static string? Check(GameController gc) => Check(gc, null);

    /// <param name="travel">Distances of last frame's travelling discards, to see that each keeps
    /// closing in on the discard spot; null checks only what one frame shows.</param>
    public static string? Check(GameController gc, DiscardTravel? travel)
    {
        var table = gc.Table;
        if (table == null) return null;
        if (table.CheckWhole() is { } whole) return "model not whole: " + whole;
        var deck = gc.MyDeck;
        if (deck.Deck.Length != table.CardCount) return $"card count: {deck.Deck.Length} pictures for {table.CardCount} cards";

        var tableObject = gc.GameObject;
        var panel = gc.CardsDealtView.CardLayoutPanel;
        var drawnSpot = gc.Spots[DealLayout.DrawnCardSpot].Position;
        var pileSpot = gc.Spots[DealLayout.DeckPileSpot].Position;
        var discardSpot = gc.Spots[DealLayout.DiscardSpot].Position;
        bool pointerDown = gc.Runtime.Pointer.IsDown;
        int restingOnDrawnSpot = 0;
        for (int slot = 0; slot < table.CardCount; slot++)
        {
            var view = deck.Deck[slot].Who;
            if (view == null) return $"card missing: slot {slot} has no picture";
            var o = view.GameObject;
            var at = table.Locate(slot);
            bool moving = view.CoroutineIsRunning;
            if (o.Parent == tableObject && !moving && Vector3.Distance(o.Position, drawnSpot) < AtSpot) restingOnDrawnSpot++;
            switch (at.Place)
            {
                case CardPlace.Column:
                    {
                        if (o.Parent != tableObject) return Misplaced(view, at, "column card under another parent", $"is a child of {Name(o.Parent)}, not of the table");
                        var spot = gc.Columns[at.Column].Spots[at.Spot];
                        if (spot.Who != view) return Misplaced(view, at, "column spot shows another card", $"but the spot shows {spot.Who}");
                        // A card grows under a dragged card while the drag lasts, and only then.
                        if (view.Expanded && !pointerDown) return Misplaced(view, at, "column card grown with no drag", "is still grown for a drop with the pointer up");
                        if (!moving && !view.Expanded && Vector3.Distance(o.Position, spot.Spot.Position) >= AtSpot)
                            return Misplaced(view, at, "column card rests off its spot", $"rests at {Point(o.Position)}, not at its spot {Point(spot.Spot.Position)}");
                        break;
                    }
                case CardPlace.Pile:
                    if (o.Parent != tableObject) return Misplaced(view, at, "pile card under another parent", $"is a child of {Name(o.Parent)}, not of the table");
                    if (view.FaceUp) return Misplaced(view, at, "pile card face up", "lies face up");
                    if (!moving && Vector3.Distance(o.Position, pileSpot) >= AtSpot) return Misplaced(view, at, "pile card rests off the pile", $"rests at {Point(o.Position)}, not on the pile");
                    break;
                case CardPlace.Drawn:
                    if (o.Parent != tableObject) return Misplaced(view, at, "drawn card under another parent", $"is a child of {Name(o.Parent)}, not of the table");
                    if (!view.FaceUp) return Misplaced(view, at, "drawn card face down", "lies face down");
                    bool held = view.IsDragged && pointerDown;
                    if (!moving && !held && Vector3.Distance(o.Position, drawnSpot) >= AtSpot)
                        return Misplaced(view, at, "drawn card rests off its spot", $"rests at {Point(o.Position)}, not on the drawn-card spot");
                    break;
                case CardPlace.Discards:
                    if (moving)
                    {
                        if (o.Parent != tableObject) return Misplaced(view, at, "travelling discard under another parent", $"travels as a child of {Name(o.Parent)}, not of the table");
                        if (travel != null && !travel.Closer(slot, Vector3.Distance(o.Position, discardSpot)))
                            return Misplaced(view, at, "travelling discard turns away", $"travels at {Point(o.Position)} but comes no closer to the discards");
                    }
                    else if (o.Parent != panel) return Misplaced(view, at, "resting discard outside the discards panel", $"rests as a child of {Name(o.Parent)}, not of the discards panel");
                    break;
                default:
                    return Misplaced(view, at, "card nowhere", "is nowhere in the model");
            }
            if (at.Place != CardPlace.Discards || !moving) travel?.Forget(slot);
        }
        if (restingOnDrawnSpot > 1) return $"drawn spot crowded: {restingOnDrawnSpot} cards rest on the drawn-card spot";

        int blinking = 0;
        foreach (var label in gc.ColumnNumbers)
            if (label != null && label.IsBlinking) blinking++;
        if (blinking > 1) return $"wild hint: {blinking} column labels blink at once";
        if (!table.HasDrawnCard && (blinking > 0 || gc.DotPlacement.IsShown))
            return $"wild hint: with no drawn card {(blinking > 0 ? "a column label blinks" : "the wild dot shows")}";

        int pile = table.PileCount;
        var count = pile.ToString(CultureInfo.InvariantCulture);
        if (gc.DeckCounterContainer.IsShown != (pile != 0)) return $"pile label: shown {gc.DeckCounterContainer.IsShown} with {pile} cards on the pile";
        if (pile != 0 && gc.DeckCounterText.Text != count) return $"pile label: shows \"{gc.DeckCounterText.Text}\" with {count} cards on the pile";
        return null;
    }

    /// <summary>The rule of a finding: the part before the first colon.</summary>
    public static string RuleOf(string finding)
    {
        int colon = finding.IndexOf(':', StringComparison.Ordinal);
        return colon < 0 ? finding : finding[..colon];
    }

    private static string Misplaced(CardView view, CardLocation at, string rule, string what)
    {
        string place = at.Place switch
        {
            CardPlace.Column => $"column {ColumnLabels.ColumnNames[at.Column]} spot {at.Spot}",
            CardPlace.Pile => "the pile",
            CardPlace.Drawn => "the drawn-card spot",
            CardPlace.Discards => "the discards",
            _ => "nowhere",
        };
        return $"{rule}: {view} (slot {view.Slot}, in {place}) {what}";
    }

    private static string Name(GameObject? o) => o == null ? "nothing" : "'" + o.Name + "'";

    private static string Point(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.#}, {p.Y:0.#})");
}

/// <summary>Last frame's distance to the discard spot of every card on its way there.</summary>
public sealed class DiscardTravel
{
    private readonly Dictionary<int, float> _distance = new();

    /// <summary>True unless the card was already travelling last frame and is no closer now.</summary>
    public bool Closer(int slot, float distance)
    {
        bool closer = !_distance.TryGetValue(slot, out var last) || distance < last;
        _distance[slot] = distance;
        return closer;
    }

    public void Forget(int slot) => _distance.Remove(slot);

    /// <summary>A new program on the same game: its cards start their travels afresh.</summary>
    public void Reset() => _distance.Clear();
}
