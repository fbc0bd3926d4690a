/*
 * Runs named scripts of pointer input against a dealt game, one test row per name. A script acts
 * mostly through Step, which audits the table right after the action, and waits through Settle,
 * which audits it after each frame, so a broken state is caught close to the input that caused it.
 * The small helpers below the scripts open and close overlays, make discards and draw until a
 * label blinks. A script's own assertions then check the selection, the pile count or the place of
 * a card.
 */
using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Hosting;
using Quorvale.Engine.UI;
using Quorvale.Game.Cards;
using Quorvale.Game.Scenes;
using Quorvale.Game.Table;
using Quorvale.Tools.Simulate;

namespace Quorvale.Tests.Game;

/// <summary>
/// Sequences of ordinary input that once corrupted the table or lost a move, played through the
/// pointer on the real game scene. After every step and every frame of waiting the table audit
/// must find the model whole and the pictures showing it; each row then checks what its sequence
/// used to break.
/// </summary>
public sealed class InputSequenceScenarioTests
{
    /// <summary>
    /// Hands out the names alone; the test looks the script up again by name, so a new entry in
    /// Scripts becomes a row without further work.
    /// </summary>
    public static TheoryData<string> Sequences()
    {
        var rows = new TheoryData<string>();
        foreach (var name in Scripts.Keys) rows.Add(name);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Input_sequence_leaves_the_table_whole(string sequence)
    {
        using var s = new GameSession().Dealt();
        // Audited before the script too, so that a bad deal is not blamed on the sequence. The two
        // seconds at the end catch timers and card moves that finish late.
        Whole(s);
        Scripts[sequence](s);
        Settle(s, 2.0);
    }

    /// <summary>
    /// The key is both the row's name and the lookup key. A script starts with a drawn card waiting
    /// and no discards.
    /// </summary>
    private static readonly Dictionary<string, Action<GameSession>> Scripts = new()
    {
        ["a discard tapped in the overlay, then the drawn card"] = s =>
        {
            DiscardDrawnByHand(s);
            OpenDiscards(s);
            Step(s, () => s.Tap(FirstDiscard(s)));
            CloseDiscards(s);
            Step(s, () => s.Tap(s.Drawn!));
            // The tap on the discard must leave no selection that would take this one's place.
            Assert.Same(s.Drawn, s.Game.Moves.SelectedCard);
        },
        ["the drawn card selected, done early declined, the pile, the new drawn card"] = s =>
        {
            int pile = s.Game.DeckPileCount;
            Step(s, () => s.Tap(s.Drawn!));
            Step(s, () => s.PressButton("DoneButton"));
            Step(s, () => s.PressButton("EndEarly no"));
            Settle(s, 0.2);
            Step(s, s.TapPile);
            Settle(s, 0.5);
            Step(s, () => s.Tap(s.Drawn!));
            // Exactly one card fewer shows that the tap on the pile still drew, although a card
            // had been selected before the question came up.
            Assert.Equal(pile - 1, s.Game.DeckPileCount);
            Assert.Same(s.Drawn, s.Game.Moves.SelectedCard);
        },
        ["the drawn card selected, done early, a column card behind the question"] = s =>
        {
            var drawn = s.Drawn!;
            var target = s.CardAt(3, 1);
            Step(s, () => s.Tap(drawn));
            Step(s, () => s.PressButton("DoneButton"));
            Settle(s, 0.1);
            // The question covers the column, so this tap must not finish the swap that the
            // selected drawn card would otherwise make.
            Step(s, () => s.Tap(target));
            Assert.True(s.Game.EndOfGame.EndEarlyView!.IsShown);
            Assert.Same(drawn, s.Drawn);
            Assert.Same(target, s.CardAt(3, 1));
            Step(s, () => s.PressButton("EndEarly no"));
        },
        ["a discard selected in the overlay, closed, a column card"] = s =>
        {
            DiscardDrawnByHand(s);
            OpenDiscards(s);
            var discard = FirstDiscard(s);
            Step(s, () => s.Tap(discard));
            CloseDiscards(s);
            var target = s.CardAt(5, 2);
            Step(s, () => s.Tap(target));
            // A full second outlasts the half-second delay of the draw after a swap, so a swap
            // made by mistake would have played out by now.
            Settle(s, 1.0);
            Assert.Equal(CardPlace.Discards, discard.Location.Place);
            Assert.Same(target, s.CardAt(5, 2));
            Assert.NotNull(s.Drawn);
        },
        ["a card on its way to the discards tapped on its leading half"] = s =>
        {
            var leaving = s.Drawn!;
            int pile = s.Game.DeckPileCount;
            Step(s, s.TapPile);
            // One frame later the card has left its place but not arrived, which the next
            // assertion makes sure of.
            Step(s, s.Host.Frame);
            Assert.True(leaving.CoroutineIsRunning, "the discarded card should still be on its way");
            var p = leaving.GameObject.Position;
            // Y grows upward, so this point lies 40 units below the card's centre, away from the
            // top strip that Tap would touch.
            Step(s, () => s.Host.Tap(new Vector2(p.X, p.Y - 40)));
            // One card fewer, not two: the second tap must not pass through as another draw.
            Assert.Equal(pile - 1, s.Game.DeckPileCount);
            Assert.Equal(CardPlace.Discards, leaving.Location.Place);
        },
        ["the drawn card dragged onto the top bar, then tapped"] = s => DragDrawnThenTap(s, new Vector2(900, 1044)),
        ["the drawn card dragged onto the discard tray, then tapped"] = s => DragDrawnThenTap(s, new Vector2(TableLayout.DiscardPosition.X, TableLayout.DiscardPosition.Y)),
        ["the pile tapped behind the leave dialog"] = s => PileBehind(s, () => s.PressButton("MenuButton"), () => s.PressButton("QuitEarly no")),
        ["the pile tapped behind the unseen overlay"] = s => PileBehind(s, () => s.PressButton("UnseenButton"), () => s.PressButton("CardCounter close")),
        ["the pile tapped behind the sort dialog"] = s =>
        {
            var card = s.CardAt(6, 0);
            // No time passes between the two taps, so they count as a double tap and open the sort
            // dialog.
            PileBehind(s, () => { s.Tap(card); s.Tap(card); }, () => s.PressButton("Sort cancel"));
        },
        ["the discards overlay closed by its own button"] = s =>
        {
            OpenDiscards(s);
            // Drawn above the top bar, the pile strip and the pile count; its Close button whole, edge to edge.
            var root = s.Game.GameObject.Scene!.Root;
            // Siblings later under the root are drawn on top, so a higher index means the overlay
            // covers the other branch.
            int overlay = IndexUnderRoot(s.Game.CardsDealtView.GameObject);
            foreach (var name in new[] { "TopBar", "PileStrip", "DeckCounter" })
                Assert.True(overlay > IndexUnderRoot(root.FindRequired(name)), $"the discards overlay is drawn under {name}");
            var rect = s.Host.FindRequired("CardsDealt close").GetRequiredComponent<RoundedRect>().WorldRect;
            // Probes the middle of each edge, 3 units inside, since a bar lying over part of the
            // button would leave its centre free.
            foreach (var p in new[] { new Vector2(rect.CenterX, rect.Top - 3), new Vector2(rect.CenterX, rect.Y + 3), new Vector2(rect.X + 3, rect.CenterY), new Vector2(rect.Right - 3, rect.CenterY) })
                Assert.True(HitChainHas(s.Host.Runtime.HitTest(p), "CardsDealt close"), $"the overlay's Close button is covered at {p}");
            CloseDiscards(s);
        },
        ["done pressed early and declined, the pile played out, done"] = s =>
        {
            Step(s, () => s.PressButton("DoneButton"));
            Step(s, () => s.PressButton("EndEarly no"));
            Settle(s, 1.5);
            // Declining must leave Done usable, as the script needs it again once the pile is
            // empty.
            Assert.True(s.Game.DoneButton.IsShown, "done should stay while cards are left");
            while (s.Game.DeckPileCount > 0)
            {
                // A tap on the pile discards the waiting card and draws the next, so after the
                // loop one drawn card is left in hand.
                Step(s, s.TapPile);
                Settle(s, 0.1);
            }
            Settle(s, 0.5);
            Assert.NotNull(s.Drawn);
            // With the pile empty Done asks nothing: it lets the last card go and the game ends.
            Step(s, () => s.PressButton("DoneButton"));
            Settle(s, 3.0);
            Assert.True(s.Game.GameEnded, "the last drawn card let go should end the game");
        },
        ["the game ended early by done, with its column label blinking"] = s =>
        {
            // A label must blink first, or the check that none blinks afterwards would prove
            // nothing.
            DrawUntilHinted(s);
            Step(s, () => s.PressButton("DoneButton"));
            Step(s, () => s.PressButton("EndEarly yes"));
            Assert.DoesNotContain(s.Game.ColumnNumbers, n => n.IsBlinking);
            Assert.False(s.Game.DotPlacement.IsShown);
        },
        ["the drawn card swapped, with its column label blinking"] = s =>
        {
            DrawUntilHinted(s);
            Step(s, () => s.Swap(s.CardAt(8, 4)));
            // Checked straight after the swap, because the next card comes half a second later and
            // may set a label blinking again.
            Assert.DoesNotContain(s.Game.ColumnNumbers, n => n.IsBlinking);
        },
        ["the drawn card pressed on its way from the pile, dragged onto the felt"] = s =>
        {
            Step(s, s.TapPile);
            var coming = s.Drawn!;
            Assert.True(coming.CoroutineIsRunning, "the drawn card should still be on its way");
            // Taken from the card's position in flight, so the press lands on the moving card and
            // not on its resting place.
            var from = GameSession.StripPoint(coming);
            Step(s, () => s.Host.Drag(from, new Vector2(400, 400), steps: 8));
            Settle(s, 0.5);
            // The drag must neither leave the card on the felt nor let the unfinished glide pull
            // it elsewhere.
            Assert.Equal(TableLayout.DrawnCardPosition, coming.GameObject.Position);
        },
        ["the drawn card dragged over two spots at once"] = s =>
        {
            var drawn = s.Drawn!;
            var between = s.Column(4).Spots[1].Spot.Position;
            // Press, move and release are made separately here, so the table can be examined while
            // the card is still held.
            s.Host.Press(GameSession.StripPoint(drawn));
            s.Host.MoveTo(new Vector2(between.X + 53, between.Y + 36));
            Whole(s);
            // None grown is accepted as well; two at once would leave the drop without a clear
            // target.
            Assert.True(s.Game.Columns.Sum(c => c.Spots.Count(sp => sp.Who!.Expanded)) <= 1, "more than one card grew for the drop");
            Step(s, () => s.Host.Release(new Vector2(400, 150)));
            Assert.DoesNotContain(s.Game.Columns.SelectMany(c => c.Spots), sp => sp.Who!.Expanded);
        },
    };

    // ---- steps ------------------------------------------------------------------------------

    private static void Whole(GameSession s)
    {
        // The audit returns null for a whole table and otherwise a text, which becomes the failure
        // message.
        var finding = TableAudit.Check(s.Game);
        Assert.True(finding == null, finding);
    }

    private static void Step(GameSession s, Action step)
    {
        step();
        Whole(s);
    }

    private static void Settle(GameSession s, double seconds)
    {
        // Rounded, not cut off, because the division can land just below a whole number and would
        // then lose a frame.
        int frames = (int)Math.Round(seconds / HeadlessHost.FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            s.Host.Frame();
            Whole(s);
        }
    }

    /// <summary>
    /// Tapping the pile sends the drawn card away and draws another. The wait lets the discard
    /// arrive, so that the overlay has it to show.
    /// </summary>
    private static void DiscardDrawnByHand(GameSession s)
    {
        Step(s, s.TapPile);
        Settle(s, 1.5);
    }

    /// <summary>
    /// Callers have made a single discard, so the first child is that card.
    /// </summary>
    private static CardView FirstDiscard(GameSession s) =>
        s.Game.CardsDealtView.CardLayoutPanel.Children[0].GetRequiredComponent<CardView>();

    private static void OpenDiscards(GameSession s)
    {
        Step(s, () => s.PressButton("DiscardsButton"));
        Assert.True(s.Game.CardsDealtView.GameObject.IsShown);
    }

    private static void CloseDiscards(GameSession s)
    {
        Step(s, () => s.PressButton("CardsDealt close"));
        // Closing may take some frames, so visibility is tested after the wait.
        Settle(s, 0.5);
        Assert.False(s.Game.CardsDealtView.GameObject.IsShown, "the discards overlay did not close");
    }

    /// <summary>
    /// Lets the card go where no column card lies, then taps it. That the tap selects the card
    /// shows the drag has left no state behind that blocks input.
    /// </summary>
    private static void DragDrawnThenTap(GameSession s, Vector2 letGo)
    {
        var drawn = s.Drawn!;
        Step(s, () => s.Host.Drag(GameSession.StripPoint(drawn), letGo, steps: 10));
        Assert.False(drawn.IsDragged, "the drag did not end where it was let go");
        Settle(s, 0.3);
        Step(s, () => s.Tap(drawn));
        Assert.Same(drawn, s.Game.Moves.SelectedCard);
    }

    /// <summary>
    /// TapPile aims at the pile's place whatever lies above it, so the cover has to take the tap.
    /// The same drawn card and the same count after 0.3 seconds show that nothing was drawn, at
    /// once or late.
    /// </summary>
    private static void PileBehind(GameSession s, Action open, Action close)
    {
        var drawn = s.Drawn;
        int pile = s.Game.DeckPileCount;
        Step(s, open);
        Step(s, s.TapPile);
        Settle(s, 0.3);
        Assert.Same(drawn, s.Drawn);
        Assert.Equal(pile, s.Game.DeckPileCount);
        Step(s, close);
    }

    /// <summary>Draws by hand until the drawn card's rank has an open column, whose label then blinks.</summary>
    private static void DrawUntilHinted(GameSession s)
    {
        // The limit of 20 ends the loop if no hint comes. It also stays below the 30 cards left
        // after the deal, so TapPile has a card to find.
        for (int i = 0; i < 20 && !s.Game.ColumnNumbers.Any(n => n.IsBlinking); i++)
        {
            Step(s, s.TapPile);
            Settle(s, 0.3);
        }
        Assert.Contains(s.Game.ColumnNumbers, n => n.IsBlinking);
    }

    /// <summary>The drawing place, among the scene root's children, of the branch holding <paramref name="o"/>.</summary>
    private static int IndexUnderRoot(GameObject o)
    {
        while (o.Parent is { Parent: not null } parent) o = parent;
        // The loop climbs until the parent is the root, which has no parent itself. The indexes of
        // two objects can then be compared even if they sit at different depths.
        return o.GetSiblingIndex();
    }

    private static bool HitChainHas(GameObject? hit, string name)
    {
        // The hit may be a child of the button, so its ancestors are searched too; a null hit
        // gives false.
        for (var o = hit; o != null; o = o.Parent)
            if (o.Name == name) return true;
        return false;
    }
}
