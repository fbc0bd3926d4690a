using Quorvale.Engine.Core;
using Quorvale.Game.Persistence;

namespace Quorvale.Game.Flow;

/// <summary>
/// Keeps the unfinished game in the data folder: after every frame in which the table (or the
/// game's undo and hint counts) changed, the whole game is written again, atomically. The end of
/// the game removes the file, and so does leaving through the quit-early dialog.
/// </summary>
public sealed class SavedGameKeeper : Behaviour
{
    private GameController? _game;
    private SavedGameFile? _file;
    private int _savedChange = -1, _savedUndos = -1, _savedHints = -1;
    private bool _stopped;

    private GameController Game => _game ??= GameObject.GetRequiredComponent<GameController>();

    /// <summary>The file of this game's kind (known once the puzzle is dealt or resumed).</summary>
    public SavedGameFile File => _file ??= SavedGames.File(Runtime, SavedGames.SlotOf(Game.Puzzle));

    /// <summary>Times the game was written in this scene.</summary>
    public int Saves { get; private set; }

    protected override void Update()
    {
        var game = Game;
        if (_stopped || game.Table == null) return;
        if (game.GameEnded)
        {
            // The end's own writer removes the file once the history holds the game.
            if (game.EndRecordsWriting) return;
            Forget();
            return;
        }
        var table = game.Table;
        int undos = game.Play.UndoCount, hints = game.Hints.HintCount;
        if (table.Changes == _savedChange && undos == _savedUndos && hints == _savedHints) return;
        if (File.Save(new SavedGame(table, game.Play.History, undos, hints) { GameId = game.GameId }))
        {
            if (Saves == 0 && SavedGames.SlotOf(game.Puzzle) == SavedGameSlot.Daily) SavedGames.RemoveOlderDaily(Runtime);
            Saves++;
        }
        (_savedChange, _savedUndos, _savedHints) = (table.Changes, undos, hints);
    }

    /// <summary>The program ends (a window close unloads every scene): what changed in this frame's
    /// last steps is written too, so the game comes back exactly as it was left.</summary>
    protected override void OnUnloaded() => Update();

    /// <summary>Nothing is to be resumed: the game is over or was left.</summary>
    public void Forget()
    {
        _stopped = true;
        if (Game.Table != null) SavedGames.Remove(Runtime, SavedGames.SlotOf(Game.Puzzle));
        else File.Remove();
    }

    /// <summary>Writes no more, and leaves the file as it is (it was just put aside).</summary>
    internal void Stop() => _stopped = true;
}
