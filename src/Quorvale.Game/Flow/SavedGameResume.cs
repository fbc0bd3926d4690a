using Quorvale.Engine.Storage;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;
using Quorvale.Game.Table;

namespace Quorvale.Game.Flow;

/// <summary>Opening the game scene on a saved game: its puzzle becomes the current one, and the
/// table, history and counts are shown as they were left.</summary>
public static class SavedGameResume
{
    /// <summary>The mode, date and seed of the resumed puzzle, as the menu and the deal would have
    /// stored them: the end of the game, its reports and "Play Again" then treat it as the puzzle it is.</summary>
    public static void TakeOverPuzzle(Preferences prefs, SavedGame saved)
    {
        var puzzle = saved.Puzzle;
        prefs.SetInt(PreferenceKeys.DailyPuzzleMode, puzzle.Kind == PuzzleKind.Daily && !puzzle.Replay ? 1 : 0);
        prefs.SetString(PreferenceKeys.ReplayPuzzle, puzzle.Replay ? puzzle.ToReplayKey() : "");
        prefs.SetString(PreferenceKeys.TodayDate, saved.Table.DealtOn);
        if (puzzle.Kind == PuzzleKind.Random && !puzzle.Replay) prefs.SetInt(PreferenceKeys.RandomSeed, puzzle.Seed);
    }

    /// <summary>Shows the saved game on the freshly built cards. False when it could not be shown:
    /// the file is then put aside and the scene loads again with a new deal.</summary>
    public static bool Resume(GameController game, SavedGame saved)
    {
        try
        {
            game.SetPuzzle(saved.Puzzle);
            game.ResumePlay(saved.History, saved.UndoCount);
            game.Hints.HintCount = saved.HintCount;
            game.SortingView.Position = game.GameObject.Position + new System.Numerics.Vector3(5000, 0, 0);
            // Solved columns show as the settings say (turned over or greyed), as a sort would set them.
            var (_, autoFlip) = SettingsReaders.ColumnSettingsAtSort(game.Runtime);
            foreach (var column in game.Columns) column.FlipWhenSolved(autoFlip);
            TablePresenter.ShowTable(game, instantly: true);
            if (saved.DrawPending) game.ScheduleDrawAfterSwap();
            game.Runtime.Log.Write($"Resumed the saved game: {saved.Table.PileCount} cards on the pile, {saved.Table.SolvedColumns} piles completed, {saved.History.UndoStates.Count} moves to undo");
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            game.Keeper.Stop();
            game.Keeper.File.PutAside("could not be resumed: " + e.Message);
            game.Runtime.Scenes.LoadAlone(SceneNames.MainGameScene);
            return false;
        }
    }
}
