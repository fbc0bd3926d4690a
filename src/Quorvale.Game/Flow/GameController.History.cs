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
    public Label? PuzzleTitle => Views.PuzzleTitle;

    /// <summary>The game just finished as the history keeps it; null until the game ends.</summary>
    public FinishedGame? LastFinishedGame { get; private set; }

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

    private Task<(FinishedGame Game, StatsUpdateResult Result)>? _endWrite;

    /// <summary>True while the end of the game is still being written (another program holds the
    /// history); the saved game stays until the history holds the game.</summary>
    public bool EndRecordsWriting => _endWrite is { IsCompleted: false };

    /// <summary>Writes the end of the game under its identity: the history row, the statistics and the
    /// removal of the saved game (<see cref="GameEndRecords"/>), in that order on a worker, which a
    /// frame waits for only a moment; when another program holds the history the worker goes on
    /// and the statistics shown are the ones it will save. Undos and hints are what the player
    /// used in this game; a failure to save is logged and does not hold up the end of the game.</summary>
    public FinishedGame RecordFinishedGame(GameResult result, int undos, int hints, out StatsManager stats, out StatsUpdateResult statsResult)
    {
        // A second finish of a day's puzzle is practice: the history marks it a replay, so it keeps
        // out of the streaks and leaves the day's result as it was. The reports go out regardless.
        var earlier = new List<FinishedGame>();
        FrameHistory.ReadFile(Runtime, earlier, out _, out _);
        bool practice = DailyResult.IsPractice(earlier, Puzzle.Kind, Puzzle.Date, Puzzle.Replay);
        var at = Runtime.Clock.Now;
        var game = new FinishedGame(at, Puzzle.Kind, Puzzle.Seed, Puzzle.Date, practice,
            result.Columns, result.Sets, result.Runs, result.Won, undos, hints, Par)
        { GameId = GameId };
        string folder = Runtime.DataFolder;
        var log = Runtime.Log;
        var file = Keeper.File;
        Func<DateTime> now = () => at;
        var holder = GameEndRecords.Holder(folder, log, now, game);
        var toWrite = game;
        _endWrite = GameEndRecords.RunEnd(folder, GameId, () =>
        {
            var written = toWrite;
            var outcome = GameEndRecords.Write(folder, log, now, ref written, file, holder);
            return (written, outcome);
        });
        if (_endWrite.Wait(Runtime.WritesInBackground ? GameEndRecords.FrameWait : Timeout.InfiniteTimeSpan))
        {
            (game, statsResult) = _endWrite.Result;
            stats = holder;
        }
        else
        {
            stats = GameEndRecords.Foreseen(folder, log, now, game);
            statsResult = StatsUpdateResult.Saved;
        }
        LastFinishedGame = game;
        return game;
    }
}
