using Quorvale.Engine.Core;
using Quorvale.Engine.UI;
using Quorvale.Game.Persistence;
using Quorvale.Game.Table;

namespace Quorvale.Game.Flow;

/// <summary>Which puzzle is on the table, and the finished game kept in the history.</summary>
public sealed partial class GameController
{
    private PuzzleIdentity _toDeal;

    /// <summary>The puzzle of this game: the table's identity once dealt, before that the puzzle to deal.</summary>
    public PuzzleIdentity Puzzle => Table?.Puzzle ?? _toDeal;

    /// <summary>The top bar's title, which names the puzzle.</summary>
    public Label? PuzzleTitle;

    /// <summary>The game just finished as the history keeps it; null until the game ends.</summary>
    public FinishedGame? LastFinishedGame;

    /// <summary>Reports to the score server are for today's and random puzzles the game dealt by
    /// itself; a puzzle chosen from the menu's replay is the player's own business.</summary>
    public bool ReportsToScoreServer => ScoreServer != null && !Puzzle.Replay;

    /// <summary>Names the puzzle to deal (before the deal), or shows the dealt one's name.</summary>
    public void SetPuzzle(PuzzleIdentity puzzle)
    {
        _toDeal = puzzle;
        if (PuzzleTitle != null) PuzzleTitle.Text = puzzle.Header;
    }

    /// <summary>This game's own identity, kept in its saved game and its history row, so the end
    /// of a game is written once whatever stops the program on the way.</summary>
    public long GameId { get; internal set; }

    /// <summary>Writes the end of the game under its identity: the history row, the statistics and the
    /// removal of the saved game (<see cref="GameEndRecords"/>). Undos and hints are what the player
    /// used in this game; a failure to save is logged and does not hold up the end of the game.</summary>
    public FinishedGame RecordFinishedGame(GameResult result, int undos, int hints, out StatsManager stats, out StatsUpdateResult statsResult)
    {
        // A second finish of a day's puzzle is practice: the history marks it a replay, so it keeps
        // out of the streaks and leaves the day's result as it was. The reports go out regardless.
        var earlier = new List<FinishedGame>();
        GameHistory.ReadFile(Runtime.DataFolder, earlier, out _);
        bool practice = DailyResult.IsPractice(earlier, Puzzle.Kind, Puzzle.Date, Puzzle.Replay);
        var game = new FinishedGame(Runtime.Clock.Now, Puzzle.Kind, Puzzle.Seed, Puzzle.Date, practice,
            result.Columns, result.Sets, result.Runs, result.Won, undos, hints, Par)
        { GameId = GameId };
        statsResult = GameEndRecords.Write(Runtime.DataFolder, Runtime.Log, () => Runtime.Clock.Now, ref game, Keeper.File, out stats);
        LastFinishedGame = game;
        return game;
    }
}
