using Quorvale.Engine.Core;
using Quorvale.Engine.Input;
using Quorvale.Engine.Routines;
using Quorvale.Engine.UI;
using Quorvale.Game.Cards;
using Quorvale.Game.Flow;
using Quorvale.Game.Table;

namespace Quorvale.Game.Hints;

/// <summary>
/// The hint: H or the Hint button asks where the drawn card goes best. The answer is worked out
/// on a worker over a copy of the table; the frame thread only looks whether it is ready, and
/// drops it when the table changed meanwhile. The target is marked for about two seconds.
/// </summary>
public sealed class HintController : Behaviour
{
    public const double ShowSeconds = 2.0;

    private GameController? _game;

    private GameController Game => _game ??= GameObject.GetRequiredComponent<GameController>();

    /// <summary>The line that says what the hint is, on its panel (<see cref="SayIn"/>).</summary>
    public Label? Message { get; private set; }
    public GameObject? MessagePanel { get; private set; }

    /// <summary>The scene gives the hint its message panel once the top bar is built, after this
    /// behaviour, whose press the Hint button calls.</summary>
    public void SayIn(Label message, GameObject panel)
    {
        Message = message;
        MessagePanel = panel;
    }

    /// <summary>Hints asked for in this game (a resumed game goes on counting).</summary>
    public int HintCount { get; internal set; }

    /// <summary>The last hint shown, for tests and the log.</summary>
    public Hint? LastShown { get; private set; }

    /// <summary>A hint is being worked out.</summary>
    public bool IsThinking => _pending != null;

    /// <summary>The answer is worked out on the thread pool and taken over by the per-frame hook.</summary>
    protected override bool NeedsFrames => _pending != null;

    /// <summary>Lets a test stand in a finder of its own (one that waits for a signal, say).</summary>
    internal Func<TableModel, CancellationToken, Hint>? FinderOverride { get; set; }

    private Task<Hint>? _pending;
    private CancellationTokenSource? _stop;
    private int _askedAtChange;
    private int _shownAtChange = -1;
    private CardView? _marked;
    private ScheduledCall? _clearCall;

    protected override void Update()
    {
        if (Runtime.WasKeyPressed(Key.H) && Game.KeysAreFree) Ask();
        if (_pending == null) return;
        // A table that changed meanwhile makes the answer worthless: the worker may stop early.
        if (Game.Table is { } now && now.Changes != _askedAtChange) _stop?.Cancel();
        if (_pending is not { IsCompleted: true } done) return;
        _pending = null;
        var table = Game.Table;
        if (done.IsCompletedSuccessfully && !Game.GameEnded && table != null && table.Changes == _askedAtChange)
        {
            _shownAtChange = _askedAtChange;
            Show(done.Result);
        }
        else Runtime.Log.Write("Hint dropped: the table changed while it was worked out");
    }

    public void OnHintPressed() => Ask();

    public void Ask()
    {
        var game = Game;
        if (game.Table == null || game.GameEnded || _pending != null) return;
        // The same table gives the same hint: asked again (a held key, a second press), it is shown
        // again and not counted again.
        if (LastShown is Hint same && _shownAtChange == game.Table.Changes)
        {
            Show(same);
            return;
        }
        HintCount++;
        var copy = game.Table.Clone();
        _askedAtChange = game.Table.Changes;
        _stop?.Dispose();
        _stop = new CancellationTokenSource();
        var token = _stop.Token;
        var find = FinderOverride ?? HintFinder.Find;
        _pending = Task.Run(() => find(copy, token), token);
    }

    private void Show(Hint hint)
    {
        ClearMark();
        LastShown = hint;
        var game = Game;
        switch (hint.Kind)
        {
            case HintKind.Swap:
                Mark(game.MyDeck.ViewOf(game.Table.CardAt(hint.Column, hint.Spot)));
                Say(hint.Text);
                break;
            case HintKind.Discard:
                Mark(game.MyDeck.ViewOf(game.Table.PileTop));
                Say(hint.Text);
                break;
            case HintKind.NothingHelps:
                Say(hint.Text);
                break;
            default:
                Say(hint.Text);
                break;
        }
        Runtime.Log.Write("Hint: " + hint);
        _clearCall?.Cancel();
        _clearCall = Schedule(ClearMark, ShowSeconds);
    }

    private void Mark(CardView card)
    {
        _marked = card;
        card.ShowHint();
    }

    private void Say(string text)
    {
        if (Message == null) return;
        Message.Text = text;
        MessagePanel?.Show();
    }

    private void ClearMark()
    {
        _marked?.ClearHint();
        _marked = null;
        MessagePanel?.Hide();
    }
}
