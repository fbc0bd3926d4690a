using Quorvale.Engine.Core;
using Quorvale.Engine.Input;
using Quorvale.Engine.UI;
using Quorvale.Game.Scenes;
using Quorvale.Game.Table;

namespace Quorvale.Game.Flow;

/// <summary>
/// Undo and redo of the player's moves in the current game: Ctrl+Z, Ctrl+Y or Ctrl+Shift+Z and
/// the table's buttons. The moves record themselves where they are made (<see cref="TablePlay"/>);
/// a step puts the one table model back to a recorded state and shows it again. Nothing is
/// undone once the game has ended, nor while a card is held by the pointer.
/// </summary>
public sealed class UndoController : Behaviour
{
    private GameController? _game;

    private GameController Game => _game ??= GameObject.GetRequiredComponent<GameController>();

    /// <summary>The game's undo history (the table's moves record themselves in it).</summary>
    public UndoHistory History => Game.Play.History;

    /// <summary>Undos made in this game (a resumed game goes on counting).</summary>
    public int UndoCount => Game.Play?.UndoCount ?? 0;

    /// <summary>The table's buttons that look disabled when they would do nothing; set by the scene builder.</summary>
    public Button? UndoButton, RedoButton, HintButton, DiscardsButton;

    protected override void Update()
    {
        ShowWhatCanBePressed();
        bool undo = Runtime.WasKeyPressed(Key.Undo), redo = Runtime.WasKeyPressed(Key.Redo);
        // With a dialog or overlay on top, the keys are the dialog's (asked only on a key: it walks the scene).
        if (!(undo || redo) || !Game.KeysAreFree) return;
        if (undo) Undo();
        else Redo();
    }

    /// <summary>Undo and Redo with nothing to step, and after the end Hint and Discards too, look
    /// disabled and take no press. Only a change of state touches the buttons.</summary>
    private void ShowWhatCanBePressed()
    {
        var game = Game;
        bool playing = game.Table != null && !game.GameEnded;
        SetEnabled(UndoButton, playing && History.CanUndo);
        SetEnabled(RedoButton, playing && History.CanRedo);
        SetEnabled(HintButton, playing);
        SetEnabled(DiscardsButton, playing);
    }

    public const float DisabledOpacity = 0.4f;

    private static void SetEnabled(Button? button, bool enabled)
    {
        if (button == null || button.Interactable == enabled) return;
        button.Interactable = enabled;
        float a = enabled ? 1f : DisabledOpacity;
        if (button.GameObject.GetComponent<RoundedRect>() is RoundedRect plate) plate.Color = plate.Color.WithAlpha(a);
        var caption = Ui.CaptionOf(button);
        caption.Color = caption.Color.WithAlpha(a);
    }

    public void OnUndoPressed() => Undo();

    public void OnRedoPressed() => Redo();

    public bool Undo()
    {
        if (!CanStepNow() || !Game.Play.Undo()) return false;
        ShowStep();
        return true;
    }

    public bool Redo()
    {
        if (!CanStepNow() || !Game.Play.Redo()) return false;
        ShowStep();
        return true;
    }

    private bool CanStepNow()
    {
        var game = Game;
        if (game.Table == null || game.GameEnded) return false;
        foreach (var slot in game.MyDeck.Deck)
            if (slot.Who is { IsDragged: true } or { Expanded: true }) return false;
        return true;
    }

    private void ShowStep()
    {
        var game = Game;
        bool drawPending = game.Table.DrawPending;
        // The draw that follows a swap belongs to the swap: undone with it, and asked for again
        // when the state put back is one still waiting for it.
        game.CancelDrawAfterSwap();
        TablePresenter.ShowTable(game, instantly: false);
        if (drawPending) game.ScheduleDrawAfterSwap();
        // Done hides itself until its end test has looked; a state put back is one it can be pressed in.
        if (!game.DoneButton.IsShown) game.DoneButton.Show();
        Runtime.Log.Write("Undo step: " + History.UndoStates.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " back, "
            + History.RedoStates.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ahead");
    }
}
