using System.Collections;
using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Input;
using Quorvale.Game.Cards;
using Quorvale.Game.Flow;
using Quorvale.Game.Scenes;
using Quorvale.Game.Screens;

namespace Quorvale.Game.Showcases;

/// <summary>
/// Scripted moments of a game for screenshots and for looking at the table by eye: each script
/// plays the pointer (or, where a player would need minutes, sets the table up) one frame at a time.
/// </summary>
public static class ShowcaseCatalog
{
    public static readonly string[] Names = { "table", "rest", "selected", "drag", "dragging", "solved", "greyed", "sortdialog", "countup", "gameover", "overlay", "statistics", "share", "bestgame", "playagain", "replay", "unseen", "keys", "focus", "cardfocus" };

    /// <summary>
    /// The script of the showcase so named, or null. Called once a frame before the frame runs, it
    /// returns whether it still plays; once it has set its moment up it returns false, and the
    /// window may then sleep as a still table does.
    /// </summary>
    public static Func<Runtime, InputState, bool>? Find(string name)
    {
        Func<Runtime, InputState, IEnumerator>? script = name switch
        {
            "table" => (rt, input) => Dealt(rt),
            "rest" => (rt, input) => AtRest(rt),
            "selected" => Selected,
            "drag" => Drag,
            "dragging" => Dragging,
            "solved" => (rt, input) => Solved(rt, autoFlip: true),
            "greyed" => (rt, input) => Solved(rt, autoFlip: false),
            "sortdialog" => SortDialog,
            "countup" or "gameover" => EndOfGame,
            "overlay" => Overlay,
            "statistics" => (rt, input) => Statistics(rt),
            "share" => Share,
            "bestgame" => BestGame,
            "playagain" => PlayAgain,
            "replay" => Replay,
            "unseen" => Unseen,
            "keys" => (rt, input) => KeysAfterAWhile(input, Key.Help, 1),
            "focus" => (rt, input) => KeysAfterAWhile(input, Key.Tab, 3),
            "cardfocus" => CardFocus,
            _ => null,
        };
        if (script == null) return null;
        // One step a frame; a step that yields a nested script runs that script to its end first.
        var stack = new Stack<IEnumerator>();
        bool started = false;
        return (rt, input) =>
        {
            if (!started)
            {
                stack.Push(script(rt, input));
                started = true;
            }
            while (stack.Count > 0)
            {
                var top = stack.Peek();
                if (!top.MoveNext())
                {
                    stack.Pop();
                    continue;
                }
                if (top.Current is IEnumerator nested)
                {
                    stack.Push(nested);
                    continue;
                }
                return true;
            }
            return false;
        };
    }

    private static GameController? Game(Runtime rt) => rt.Scenes.ActiveScene?.Root.GetComponentInChildren<GameController>();

    /// <summary>Waits until the first card is drawn and every card and search has come to rest.</summary>
    private static IEnumerator Dealt(Runtime rt)
    {
        while (true)
        {
            var gc = Game(rt);
            if (gc?.CardOnDeck != null && gc.Columns.All(c => c != null && !c.IsSearching)
                && gc.MyDeck.Deck.All(s => s.Who == null || !s.Who.CoroutineIsRunning)) yield break;
            yield return null;
        }
    }

    private static Vector2 Strip(CardView card)
    {
        var p = card.GameObject.Position;
        return new Vector2(p.X, p.Y + TableLayout.CardHeight * card.GameObject.WorldScale.Y / 2 - 14);
    }

    private static IEnumerator Press(InputState input, Vector2 at, bool down)
    {
        input.PointerPosition = at;
        input.PointerDown = down;
        yield return null;
    }

    private static IEnumerator Tap(InputState input, Vector2 at)
    {
        yield return Run(Press(input, at, true));
        yield return Run(Press(input, at, false));
    }

    private static IEnumerator Run(IEnumerator inner) => inner;

    private static IEnumerator Selected(Runtime rt, InputState input)
    {
        yield return Run(Dealt(rt));
        var gc = Game(rt)!;
        yield return Run(Tap(input, Strip(gc.CardOnDeck!)));
        while (true) yield return null;
    }

    private static IEnumerator Drag(Runtime rt, InputState input)
    {
        yield return Run(Dealt(rt));
        var gc = Game(rt)!;
        var from = Strip(gc.CardOnDeck!);
        var spot = gc.Columns[6].Spots[4].Spot.Position;
        var to = new Vector2(spot.X, spot.Y + 60);
        yield return Run(Press(input, from, true));
        for (int i = 1; i <= 30; i++)
        {
            input.PointerPosition = Vector2.Lerp(from, to, i / 30f);
            input.PointerDown = true;
            yield return null;
        }
        while (true)
        {
            input.PointerPosition = to;
            input.PointerDown = true;
            yield return null;
        }
    }

    /// <summary>The dealt table with the wild-rank label held still: nothing moves or changes.</summary>
    private static IEnumerator AtRest(Runtime rt)
    {
        yield return Run(Dealt(rt));
        Game(rt)!.Labels.StopAllColumnNameBlinkers();
    }

    /// <summary>The drawn card picked up and carried round and round over the columns, one step a frame.</summary>
    private static IEnumerator Dragging(Runtime rt, InputState input)
    {
        yield return Run(Dealt(rt));
        var gc = Game(rt)!;
        var from = Strip(gc.CardOnDeck!);
        var middle = gc.Columns[5].Spots[5].Spot.Position;
        yield return Run(Press(input, from, true));
        for (long frame = 0; ; frame++)
        {
            // Two seconds a turn of an ellipse across most of the columns.
            var angle = frame * MathF.Tau / 120;
            var at = new Vector2(middle.X + 600 * MathF.Cos(angle), middle.Y + 250 * MathF.Sin(angle));
            input.PointerPosition = frame < 30 ? Vector2.Lerp(from, at, frame / 30f) : at;
            input.PointerDown = true;
            yield return null;
        }
    }

    private static IEnumerator SortDialog(Runtime rt, InputState input)
    {
        yield return Run(Dealt(rt));
        var gc = Game(rt)!;
        var card = gc.Columns[7].Spots[3].Who!;
        yield return Run(Tap(input, Strip(card)));
        yield return Run(Tap(input, Strip(card)));
        while (true) yield return null;
    }

    /// <summary>Lays a set into the 3-card column, lets the search find it and the column present itself.</summary>
    private static IEnumerator Solved(Runtime rt, bool autoFlip)
    {
        yield return Run(Dealt(rt));
        var gc = Game(rt)!;
        var column = gc.Columns[0];
        int value = column.Spots[0].Who!.CardValue is var v && v is >= 4 and <= 13 ? v : 8;
        var cards = gc.Columns.Skip(1).SelectMany(c => c.Spots).Select(s => s.Who!)
            .Where(c => c.CardValue == value && !c.IsWild).Take(3).ToList();
        for (int j = 0; j < Math.Min(3, cards.Count); j++)
        {
            var target = column.Spots[j];
            if (target.Who == cards[j]) continue;
            TableArrangement.Exchange(gc, cards[j], target);
        }
        yield return null;
        column.FlipWhenSolved(autoFlip);
        column.FindAllBooks();
        while (true) yield return null;
    }

    private static IEnumerator Overlay(Runtime rt, InputState input)
    {
        yield return Run(Dealt(rt));
        var gc = Game(rt)!;
        for (int i = 0; i < 12 && gc.DeckPileCount > 0; i++)
        {
            var top = gc.MyDeck.GetNextCardToDeal(gc.DeckPileCount)!;
            yield return Run(Tap(input, Strip(top)));
            for (int w = 0; w < 8; w++) yield return null;
        }
        for (int w = 0; w < 40; w++) yield return null;
        gc.OnFetchDealtCardsPressed();
        while (true) yield return null;
    }

    private static IEnumerator Unseen(Runtime rt, InputState input)
    {
        yield return Run(Dealt(rt));
        Game(rt)!.OnFetchCardCounterViewPressed();
        while (true) yield return null;
    }

    /// <summary>The table's key focus on a card in the middle of a column.</summary>
    private static IEnumerator CardFocus(Runtime rt, InputState input)
    {
        yield return Run(Dealt(rt));
        foreach (var key in new[] { Key.Left, Key.Left, Key.Left, Key.Down, Key.Down, Key.Down })
        {
            input.PressKey(key);
            yield return null;
        }
        while (true) yield return null;
    }

    /// <summary>On any screen: lets it settle for two seconds, then presses a key a few times.</summary>
    private static IEnumerator KeysAfterAWhile(InputState input, Key key, int times)
    {
        for (int w = 0; w < 120; w++) yield return null;
        for (int i = 0; i < times; i++)
        {
            input.PressKey(key);
            yield return null;
        }
        while (true) yield return null;
    }

    /// <summary>Four columns completed, the pile drawn empty by hand, then done.</summary>
    private static IEnumerator EndOfGame(Runtime rt, InputState input)
    {
        yield return Run(Dealt(rt));
        var gc = Game(rt)!;
        foreach (var c in new[] { 1, 4, 6, 9 }) TableArrangement.Solve(gc, c);
        while (gc.DeckPileCount > 0)
        {
            var top = gc.MyDeck.GetNextCardToDeal(gc.DeckPileCount)!;
            yield return Run(Tap(input, Strip(top)));
            for (int w = 0; w < 3; w++) yield return null;
        }
        for (int w = 0; w < 30; w++) yield return null;
        yield return Run(Tap(input, new Vector2(gc.DoneButton.Position.X, gc.DoneButton.Position.Y)));
        while (true) yield return null;
    }

    /// <summary>The menu's statistics panel with the streaks and the calendar (with --scene MenuScene).</summary>
    private static IEnumerator Statistics(Runtime rt)
    {
        MenuViewController? menu;
        while ((menu = rt.Scenes.ActiveScene?.Root.GetComponentInChildren<MenuViewController>()) == null || menu.PlayButtonReady < 3) yield return null;
        menu.OnShowStatsPressed();
        while (true) yield return null;
    }

    /// <summary>The end of a game, then the copy key on the game-over screen: the share line shows.</summary>
    private static IEnumerator Share(Runtime rt, InputState input)
    {
        yield return UntilGameOver(rt, input);
        for (int w = 0; w < 60; w++) yield return null;
        input.PressKey(Key.Copy);
        while (true) yield return null;
    }

    /// <summary>The end of a game, played until the game-over screen has filled in.</summary>
    private static IEnumerator UntilGameOver(Runtime rt, InputState input)
    {
        var end = EndOfGame(rt, input);
        while (Game(rt)?.GameOverController.StatsManager == null)
        {
            end.MoveNext();
            if (end.Current is IEnumerator nested) yield return nested;
            else yield return null;
        }
    }

    /// <summary>The end of a game, then "Show best game": the plan a few draws in.</summary>
    private static IEnumerator BestGame(Runtime rt, InputState input)
    {
        yield return UntilGameOver(rt, input);
        var show = Game(rt)!.GameObject.GetRequiredComponent<BestGameShow>();
        while (!show.CanShow) yield return null;
        for (int w = 0; w < 30; w++) yield return null;
        show.OnShowBestGamePressed();
        while (true) yield return null;
    }

    /// <summary>The end of a game, then Play Again: the table cleared on the way to the next deal.</summary>
    private static IEnumerator PlayAgain(Runtime rt, InputState input)
    {
        yield return UntilGameOver(rt, input);
        for (int w = 0; w < 60; w++) yield return null;
        var button = Game(rt)!.GameOverController.PlayAgainButton.Position;
        yield return Run(Tap(input, new Vector2(button.X, button.Y)));
        while (true) yield return null;
    }

    /// <summary>The menu's replay dialog with a date typed that is not out yet (with --scene MenuScene).</summary>
    private static IEnumerator Replay(Runtime rt, InputState input)
    {
        MenuViewController? menu;
        while ((menu = rt.Scenes.ActiveScene?.Root.GetComponentInChildren<MenuViewController>()) == null || menu.PlayButtonReady < 3) yield return null;
        menu.OnReplayPressed();
        yield return null;
        foreach (var c in "2027-01-05") input.Type(c);
        yield return null;
        input.PressKey(Key.Enter);
        while (true) yield return null;
    }
}
