using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Hosting;
using Quorvale.Engine.Input;
using Quorvale.Game.Cards;
using Quorvale.Game.Flow;
using Quorvale.Game.Scenes;

namespace Quorvale.Tools.Simulate;

/// <summary>
/// Plays one game as nobody should: taps, double taps, drags, lone presses and releases at random
/// points and random moments (mid-move too): on the pile, the drawn card, column cards, cards on
/// their way and in the discards overlay, the table's buttons, the dialogs' and overlays' buttons,
/// the settings over the game, empty felt. Every choice comes from one seeded generator, and every
/// input is recorded as an event, so the game replays exactly. After a while it leaves through the
/// menu, closing whatever lies on top first. Once the first game has ended or was left it goes on
/// wherever that leads, as impatiently: the game-over screen while it slides in and counts up
/// (Share, Show best game, Play Again, New Puzzle), the menu and its dialogs (Replay, Statistics,
/// Help, Continue), the settings and the table colours, the tutorial, and the games these start.
/// </summary>
public sealed class ChaosPlayer
{
    /// <summary>Gestures before the player stops playing and leaves the game.</summary>
    public const int MaxGestures = 700;

    /// <summary>Gestures after the first game, wherever they lead.</summary>
    public const int CornerGestures = 90;

    private const int MaxLeaveSteps = 60;
    private readonly int[] _screenGestures = new int[Enum.GetValues<ChaosScreen>().Length];
    private readonly ChaosTable _table;
    private readonly Random _random;
    private readonly List<ChaosEvent> _events = new();

    public ChaosPlayer(ChaosTable table, int seed)
    {
        _table = table;
        _random = new Random(seed);
    }

    public IReadOnlyList<ChaosEvent> Events => _events;

    /// <summary>The game was left through the menu because it went on too long.</summary>
    public bool GaveUp { get; private set; }

    /// <summary>Taps and drags aimed at each button off the table, by its name.</summary>
    public IReadOnlyDictionary<string, int> AimedAt => _aimedAt;

    private readonly Dictionary<string, int> _aimedAt = new();

    /// <summary>Gestures made on each screen, by <see cref="ChaosScreen"/>.</summary>
    public IReadOnlyList<int> ScreenGestures => _screenGestures;

    private HeadlessHost Host => _table.Host;
    private GameController Game => _table.Game;

    /// <summary>Plays until the game ends, is left, or something is found wrong; the finding or null.</summary>
    public string? Play()
    {
        for (int g = 0; g < MaxGestures && !_table.FirstGameOver; g++)
        {
            _screenGestures[(int)ChaosScreen.Table]++;
            Gesture();
            if (!_table.Over) Pause();
        }
        if (!_table.FirstGameOver)
        {
            GaveUp = true;
            Leave();
        }
        for (int g = 0; g < CornerGestures && !_table.Over; g++)
        {
            var screen = _table.Screen;
            _screenGestures[(int)screen]++;
            if (screen == ChaosScreen.Table) Gesture();
            else CornerGesture();
            if (!_table.Over) Pause();
        }
        return _table.Failure ?? _table.Finish();
    }

    private void Send(ChaosEvent e)
    {
        if (_table.Over) return;
        _events.Add(e);
        _table.Apply(e);
    }

    private void Pause()
    {
        int roll = _random.Next(100);
        int frames = roll < 35 ? 0 : roll < 70 ? _random.Next(1, 10) : roll < 92 ? _random.Next(10, 40) : _random.Next(40, 130);
        if (frames > 0) Send(ChaosEvent.Wait(frames));
    }

    /// <summary>Every key binding of the table and its screens.</summary>
    private static readonly Key[] Keys =
    [
        Key.Left, Key.Right, Key.Up, Key.Down, Key.Left, Key.Right, Key.Up, Key.Down, Key.Enter, Key.Enter, Key.Space, Key.Space,
        Key.S, Key.H, Key.N, Key.Undo, Key.Undo, Key.Redo, Key.Redo, Key.Escape, Key.Tab, Key.BackTab, Key.Help, Key.Copy,
    ];

    private void Gesture()
    {
        // Now and then the program ends as a window close ends it, and starts again.
        if (RestartOrKey(200, 14, Keys)) return;
        int roll = _random.Next(100);
        var at = Target();
        Touch(roll, at, Target, tapBelow: 52, doubleBelow: 66, dragBelow: 88, holdBelow: 92, holdFrames: 60, pressBelow: 96);
    }

    /// <summary>A restart (one time in <paramref name="oneIn"/>) or a key (<paramref name="keyPercent"/>
    /// percent of the rest); false when neither came up.</summary>
    private bool RestartOrKey(int oneIn, int keyPercent, Key[] keys)
    {
        if (_random.Next(oneIn) == 0)
        {
            Send(ChaosEvent.Restart());
            return true;
        }
        if (_random.Next(100) >= keyPercent) return false;
        Send(ChaosEvent.PressKey(keys[_random.Next(keys.Length)]));
        return true;
    }

    /// <summary>A tap, a double tap, a drag, a press held still, a lone press or a lone release at
    /// <paramref name="at"/>, by where <paramref name="roll"/> (0-99) falls among the bounds;
    /// <paramref name="other"/> gives the second point of those that need one.</summary>
    private void Touch(int roll, Vector2 at, Func<Vector2> other, int tapBelow, int doubleBelow, int dragBelow, int holdBelow, int holdFrames, int pressBelow)
    {
        if (roll < tapBelow) Tap(at);
        else if (roll < doubleBelow)
        {
            Tap(at);
            int gap = _random.Next(0, 12);
            if (gap > 0) Send(ChaosEvent.Wait(gap));
            Tap(_random.Next(3) == 0 ? other() : at);
        }
        else if (roll < dragBelow) Drag(at, other());
        else if (roll < holdBelow)
        {
            // Held still, long enough for moves and timers to run under the finger.
            Send(ChaosEvent.Press(at));
            Send(ChaosEvent.Wait(_random.Next(1, holdFrames)));
            Send(ChaosEvent.Release(_random.Next(2) == 0 ? at : other()));
        }
        else if (roll < pressBelow) Send(ChaosEvent.Press(at));
        else Send(ChaosEvent.Release(at));
    }

    /// <summary>The keys of the screens off the table: buttons in turn, pages, going back, copying.</summary>
    private static readonly Key[] CornerKeys =
    [
        Key.Tab, Key.Tab, Key.BackTab, Key.Enter, Key.Enter, Key.Space, Key.Escape, Key.Left, Key.Right, Key.Copy, Key.N, Key.Help,
        Key.Undo, Key.Redo, Key.H, Key.Up, Key.Down,
    ];

    /// <summary>A gesture on a screen other than the table in play: mostly a tap on one of its buttons.</summary>
    private void CornerGesture()
    {
        if (RestartOrKey(100, 16, CornerKeys)) return;
        var buttons = ShownButtons();
        Vector2 Pick()
        {
            if (buttons.Count == 0 || _random.Next(100) >= 80) return new Vector2(_random.Next(0, 1920), _random.Next(0, 1080));
            var (name, point) = buttons[_random.Next(buttons.Count)];
            _aimedAt[name] = _aimedAt.GetValueOrDefault(name) + 1;
            return Jitter(point, 14, 8);
        }
        var at = Pick();
        int roll = _random.Next(100);
        Touch(roll, at, Pick, tapBelow: 70, doubleBelow: 82, dragBelow: 92, holdBelow: 100, holdFrames: 40, pressBelow: 100);
    }

    /// <summary>The centres of every button shown on the canvas in the loaded scenes (those under an
    /// open dialog too: a tap there must do nothing harmful).</summary>
    private List<(string Name, Vector2 At)> ShownButtons()
    {
        var points = new List<(string, Vector2)>();
        foreach (var scene in Host.Runtime.Scenes.Loaded)
            CollectButtons(scene.Root, points);
        return points;
    }

    private static void CollectButtons(GameObject o, List<(string, Vector2)> points)
    {
        if (!o.IsShown) return;
        // Only what lies on the canvas: a view slid away keeps its buttons where no pointer reaches.
        var at = HeadlessHost.Center(o);
        if (o.GetComponent<Quorvale.Engine.UI.Button>() is { Interactable: true } && at.X is >= 0 and < 1920 && at.Y is >= 0 and < 1080) points.Add((o.Name, at));
        foreach (var child in o.Children) CollectButtons(child, points);
    }

    private void Tap(Vector2 at)
    {
        Send(ChaosEvent.Press(at));
        int hold = _random.Next(4);
        if (hold > 0) Send(ChaosEvent.Wait(hold));
        Send(ChaosEvent.Release(at));
    }

    private void Drag(Vector2 from, Vector2 to)
    {
        Send(ChaosEvent.Press(from));
        int steps = _random.Next(1, 16);
        int pauseAt = _random.Next(2) == 0 ? _random.Next(1, steps + 1) : -1;
        for (int i = 1; i <= steps; i++)
        {
            Send(ChaosEvent.Move(Vector2.Lerp(from, to, (float)i / steps)));
            if (i == pauseAt) Send(ChaosEvent.Wait(_random.Next(1, 60)));
        }
        if (_random.Next(10) != 0) Send(ChaosEvent.Release(to));
    }

    // ---- where to touch -------------------------------------------------------------------------

    private Vector2 Target()
    {
        if (_table.Over) return Vector2.Zero;
        // The game ended or was left halfway through a gesture: the rest lands anywhere.
        if (!_table.GameLoaded) return new Vector2(_random.Next(0, 1920), _random.Next(0, 1080));
        var top = OnTop();
        if (top.Count > 0 && _random.Next(100) < 70) return Jitter(top[_random.Next(top.Count)], 12, 8);
        int roll = _random.Next(100);
        if (roll < 18) return PileTop();
        if (roll < 32) return CardPoint(Game.CardOnDeck) ?? PileTop();
        if (roll < 50) return ColumnCard();
        if (roll < 58) return AnyCard();
        if (roll < 72) return Jitter(Button(TableButtons[_random.Next(TableButtons.Length)]), 12, 8);
        if (roll < 80 && top.Count > 0) return Jitter(top[_random.Next(top.Count)], 12, 8);
        if (roll < 90) return new Vector2(_random.Next(0, 1600), _random.Next(0, 1000)); // mostly felt and columns
        return new Vector2(_random.Next(0, 1920), _random.Next(0, 1080));
    }

    private static readonly string[] TableButtons =
        ["MenuButton", "DoneButton", "DoneButton", "SettingsButton", "UnseenButton", "DiscardsButton", "DiscardTray", "UndoButton", "UndoButton", "RedoButton", "RedoButton", "HintButton"];

    /// <summary>The buttons of whatever lies open on top: the settings, the dialogs, the overlays.</summary>
    private List<Vector2> OnTop()
    {
        var points = new List<Vector2>();
        if (Host.Runtime.Scenes.IsLoaded(SceneNames.Settings))
        {
            foreach (var name in SettingsButtons)
                if (Host.Find(name) is { } o) points.Add(HeadlessHost.Center(o));
            return points;
        }
        void Add(GameObject dialog, params string[] names)
        {
            if (!dialog.IsShownInHierarchy) return;
            foreach (var name in names)
                if (dialog.Find(name) is { } o) points.Add(HeadlessHost.Center(o));
        }
        Add(Game.QuitEarlyView, "QuitEarly no", "QuitEarly no", "QuitEarly no", "QuitEarly yes");
        if (Game.EndOfGame.EndEarlyView is { } endEarly) Add(endEarly, "EndEarly no", "EndEarly no", "EndEarly yes");
        Add(Game.SortColumnViewController.GameObject, "Sort by suit", "Sort by value", "Sort by book", "Sort cancel");
        Add(Game.CardCounterView.GameObject, "CardCounter close");
        Add(Game.CardsDealtView.GameObject, "CardsDealt close");
        return points;
    }

    // The table-colour screen replaces the game: rarely chosen, it ends the game like leaving does.
    private static readonly string[] SettingsButtons =
        ["OkButton", "OkButton", "OkButton", "OkButton", "SoundSwitch row", "ExtraJokersSwitch row", "FlipSwitch row", "FeedbackButton"];

    private Vector2 Button(string name) => Host.Find(name) is { } o ? HeadlessHost.Center(o) : new Vector2(960, 540);

    private Vector2 PileTop()
    {
        var top = Game.MyDeck.GetNextCardToDeal(Game.DeckPileCount);
        return CardPoint(top) ?? Jitter(new Vector2(TableLayout.PilePosition.X, TableLayout.PilePosition.Y), 60, 90);
    }

    private Vector2 ColumnCard()
    {
        var column = Game.Columns[_random.Next(Game.Columns.Length)];
        var spot = column.Spots[_random.Next(column.Size)];
        return CardPoint(spot.Who, strip: true) ?? HeadlessHost.Center(spot.Spot);
    }

    private Vector2 AnyCard()
    {
        var deck = Game.MyDeck.Deck;
        return CardPoint(deck[_random.Next(deck.Length)].Who) ?? new Vector2(960, 540);
    }

    /// <summary>A point on the card: mostly in its visible top strip, else anywhere on it.</summary>
    private Vector2? CardPoint(CardView? card, bool strip = false)
    {
        if (card == null) return null;
        var p = card.GameObject.Position;
        var s = card.GameObject.WorldScale;
        float halfW = TableLayout.CardWidth * MathF.Abs(s.X) / 2, halfH = TableLayout.CardHeight * MathF.Abs(s.Y) / 2;
        float x = p.X + (float)(_random.NextDouble() * 2 - 1) * halfW * 0.9f;
        float y = strip || _random.Next(3) != 0
            ? p.Y + halfH - (float)_random.NextDouble() * 40
            : p.Y + (float)(_random.NextDouble() * 2 - 1) * halfH * 0.95f;
        return new Vector2(x, y);
    }

    private Vector2 Jitter(Vector2 p, float dx, float dy) =>
        new(p.X + (float)(_random.NextDouble() * 2 - 1) * dx, p.Y + (float)(_random.NextDouble() * 2 - 1) * dy);

    // ---- leaving --------------------------------------------------------------------------------

    /// <summary>Lets go of the pointer, closes what lies on top, and leaves through the menu.</summary>
    private void Leave()
    {
        if (Host.Runtime.Pointer.IsDown) Send(ChaosEvent.Release(Host.PointerPosition));
        for (int i = 0; i < MaxLeaveSteps && !_table.FirstGameOver; i++)
        {
            // Escape closes what the buttons do not (the keys' help over the table), and on the
            // table itself asks to leave.
            if (i % 3 == 2)
            {
                Send(ChaosEvent.PressKey(Key.Escape));
                Send(ChaosEvent.Wait(30));
                continue;
            }
            var at = LeaveStep();
            Send(ChaosEvent.Press(at));
            Send(ChaosEvent.Release(at));
            Send(ChaosEvent.Wait(30));
        }
        if (!_table.FirstGameOver) _table.Fail("stuck: the game could not be left through the menu");
    }

    private Vector2 LeaveStep()
    {
        if (Host.Runtime.Scenes.IsLoaded(SceneNames.Settings)) return Button("OkButton");
        if (Game.SortColumnViewController.GameObject.IsShownInHierarchy) return Button("Sort cancel");
        if (Game.QuitEarlyView.IsShownInHierarchy) return Button("QuitEarly yes");
        if (Game.CardCounterView.GameObject.IsShownInHierarchy) return Button("CardCounter close");
        if (Game.CardsDealtView.GameObject.IsShownInHierarchy) return Button("CardsDealt close");
        return Button("MenuButton");
    }
}
