using Quorvale.Engine.Core;
using Quorvale.Engine.UI;
using Quorvale.Game.Deal;
using Quorvale.Game.Persistence;

namespace Quorvale.Game.Flow;

/// <summary>Which puzzle is on the table, and the finished game kept in the history.</summary>
public sealed partial class GameController
{
    /// <summary>The puzzle dealt, known from the shuffle on.</summary>
    public DealtPuzzle Puzzle;

    /// <summary>The top bar's title, which names the puzzle.</summary>
    public Label? PuzzleTitle;

    /// <summary>The game just finished as the history keeps it; null until the game ends.</summary>
    public FinishedGame? LastFinishedGame;

    /// <summary>Reports to the score server are for today's and random puzzles the game dealt by
    /// itself; a puzzle chosen from the menu's replay is the player's own business.</summary>
    public bool ReportsToScoreServer => ScoreServer != null && !Puzzle.Replay;

    public void SetPuzzle(DealtPuzzle puzzle)
    {
        Puzzle = puzzle;
        if (PuzzleTitle != null) PuzzleTitle.Text = puzzle.Header;
    }

    /// <summary>Adds the finished game to the history. Undos and hints are what the player used in
    /// this game; a failure to save is logged by the history and does not hold up the end of the game.</summary>
    public FinishedGame RecordFinishedGame(int columns, int sets, int runs, int undos, int hints)
    {
        // A second finish of a day's puzzle is practice: the history marks it a replay, so it keeps
        // out of the streaks and leaves the day's result as it was. The reports go out regardless.
        var earlier = new List<FinishedGame>();
        GameHistory.ReadFile(Runtime.DataFolder, earlier, out _);
        bool practice = DailyResult.IsPractice(earlier, Puzzle.Kind, Puzzle.Date, Puzzle.Replay);
        var game = new FinishedGame(Runtime.Clock.Now, Puzzle.Kind, Puzzle.Seed, Puzzle.Date, practice,
            columns, sets, runs, columns == FinishedGame.Columns, undos, hints);
        new GameHistory(Runtime).Record(game);
        LastFinishedGame = game;
        return game;
    }
}
