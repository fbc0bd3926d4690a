using Quorvale.Engine.Diagnostics;

namespace Quorvale.Game.Persistence;

/// <summary>
/// The end of a game on disk, tied together by the game's identity: first its history row (which
/// also says how many games the statistics count once they hold it), then the statistics, then
/// the saved game is removed. A kill between any two steps leaves a saved game whose identity the
/// history already holds; the next start then finishes what was begun (<see cref="Finish"/>)
/// instead of resuming a game that has ended, so the game is neither lost nor counted twice.
/// </summary>
public static class GameEndRecords
{
    /// <summary>Writes the finished game's records; the statistics' outcome for the game-over screen.</summary>
    /// <param name="stats">The statistics holder with the totals now saved, for the game-over screen.</param>
    public static StatsUpdateResult Write(string dataFolder, Log log, Func<DateTime> now, ref FinishedGame game, SavedGameFile saved, out StatsManager stats)
    {
        stats = Holder(dataFolder, log, now, game);
        return Write(dataFolder, log, now, ref game, saved, stats);
    }

    /// <summary>As the other, into a holder made by <see cref="Holder"/> (on whichever thread writes).</summary>
    public static StatsUpdateResult Write(string dataFolder, Log log, Func<DateTime> now, ref FinishedGame game, SavedGameFile saved, StatsManager stats)
    {
        int after = StatsManager.ReadFile(dataFolder, out var data, out _) switch
        {
            DataFileState.Ok => data.GamesPlayed == int.MaxValue ? 0 : data.GamesPlayed + 1,
            DataFileState.Missing => 1,
            _ => 0, // made again from the history at the update: not known here
        };
        game = game with { StatsGamesAfter = after };
        new GameHistory(dataFolder, log, now).Record(game, out bool held);
        if (held)
        {
            // The end of this game was written before (a game resumed while the history could not
            // say it had ended): it is finished as a start finishes it, never counted again.
            var games = new List<FinishedGame>();
            GameHistory.ReadFile(dataFolder, games, out _);
            long id = game.GameId;
            int at = games.FindIndex(g => g.GameId == id);
            if (at >= 0)
            {
                game = games[at];
                AddStatsIfMissing(dataFolder, log, now, games[at]);
            }
            saved.Remove(id);
            log.Write("The history already held this game: it was not added again");
            return StatsUpdateResult.Saved;
        }
        var result = stats.UpdateStats();
        saved.Remove(game.GameId);
        return result;
    }

    /// <summary>
    /// At a start with a saved game: true when that game had already ended (its identity is in the
    /// history); then the statistics get it if they do not hold it yet, the saved game is removed,
    /// and it must not be resumed.
    /// </summary>
    public static bool Finish(string dataFolder, Log log, Func<DateTime> now, SavedGame game, SavedGameFile saved)
    {
        if (game.GameId == 0) return false;
        var games = new List<FinishedGame>();
        GameHistory.ReadFile(dataFolder, games, out _);
        int at = games.FindIndex(g => g.GameId == game.GameId);
        if (at < 0) return false;
        bool missing = AddStatsIfMissing(dataFolder, log, now, games[at]);
        saved.Remove(game.GameId);
        log.Write(missing
            ? "The last game had ended when the program stopped: its statistics were added and it is not resumed"
            : "The last game had ended when the program stopped: its records were complete and it is not resumed");
        return true;
    }

    /// <summary>Adds a game the history holds to the statistics unless they count it already; true when added.</summary>
    private static bool AddStatsIfMissing(string dataFolder, Log log, Func<DateTime> now, in FinishedGame ended)
    {
        var state = StatsManager.ReadFile(dataFolder, out var data, out _);
        bool missing = state == DataFileState.Ok && ended.StatsGamesAfter > 0 && data.GamesPlayed == ended.StatsGamesAfter - 1
            || state == DataFileState.Missing
            || state == DataFileState.Damaged;
        if (missing) Holder(dataFolder, log, now, ended).UpdateStats();
        return missing;
    }

    /// <summary>While the end is still being written: the totals as they will be once it is, for the
    /// game-over screen, from the file as it is now (nothing is written).</summary>
    public static StatsManager Foreseen(string dataFolder, Log log, Func<DateTime> now, in FinishedGame game)
    {
        var shown = Holder(dataFolder, log, now, game);
        if (StatsManager.ReadFile(dataFolder, out var data, out _) == DataFileState.Ok)
        {
            (shown.GamesPlayed, shown.GamesWon, shown.ColumnsCompleted, shown.TotalSets, shown.TotalRuns) =
                (data.GamesPlayed, data.GamesWon, data.ColumnsCompleted, data.TotalSets, data.TotalRuns);
        }
        shown.GamesPlayed = (int)Math.Min(int.MaxValue, shown.GamesPlayed + 1L);
        shown.GamesWon = (int)Math.Min(int.MaxValue, (long)shown.GamesWon + shown.CurrentGamesWon);
        shown.ColumnsCompleted = (int)Math.Min(int.MaxValue, (long)shown.ColumnsCompleted + shown.CurrentColumnsCompleted);
        shown.TotalSets = (int)Math.Min(int.MaxValue, (long)shown.TotalSets + shown.CurrentTotalSets);
        shown.TotalRuns = (int)Math.Min(int.MaxValue, (long)shown.TotalRuns + shown.CurrentTotalRuns);
        return shown;
    }

    /// <summary>How long the frame that ends a game waits for its records (once a game: longer than
    /// a read's wait, so a loaded disk's flush seldom leaves the game-over screen with foreseen totals).</summary>
    public static readonly TimeSpan FrameWait = TimeSpan.FromMilliseconds(250);

    private static readonly List<Task> Writing = new();

    // The identities of the games whose end is being written now, by data folder.
    private static readonly HashSet<(string Folder, long GameId)> Ending = new();

    /// <summary>Runs the end of a game on a worker, marked as being written until it is over (the mark
    /// goes before the task completes), so a new game begun meanwhile (Play Again) knows the saved
    /// game it finds had ended; counted among the writes <see cref="WaitForWrites"/> waits for.</summary>
    public static Task<T> RunEnd<T>(string dataFolder, long gameId, Func<T> write)
    {
        var key = (Path.GetFullPath(dataFolder), gameId);
        lock (Ending) Ending.Add(key);
        var task = Task.Run(() =>
        {
            try
            {
                return write();
            }
            finally
            {
                lock (Ending) Ending.Remove(key);
            }
        });
        Track(task);
        return task;
    }

    /// <summary>Whether the end of this game is being written now.</summary>
    public static bool IsEnding(string dataFolder, long gameId)
    {
        if (gameId == 0) return false;
        lock (Ending) return Ending.Contains((Path.GetFullPath(dataFolder), gameId));
    }

    /// <summary>Counts a write begun on a worker among those <see cref="WaitForWrites"/> waits for.</summary>
    public static void Track(Task write)
    {
        lock (Writing)
        {
            Writing.RemoveAll(t => t.IsCompleted);
            Writing.Add(write);
        }
    }

    /// <summary>Waits until the ends of games begun so far are written (before the program ends, or
    /// before a tool looks at the folder); false when <paramref name="timeout"/> passed first.</summary>
    public static bool WaitForWrites(TimeSpan timeout)
    {
        Task[] writes;
        lock (Writing) writes = Writing.ToArray();
        return Task.WaitAll(writes, timeout);
    }

    /// <summary>The game-over screen's note while the end is still being written.</summary>
    public const string PendingNote = "The history is busy: this game is added to it as soon as it can be.";

    public static StatsManager Holder(string dataFolder, Log log, Func<DateTime> now, in FinishedGame game) => new(dataFolder, log, now)
    {
        CurrentGamesWon = game.Won ? 1 : 0,
        CurrentColumnsCompleted = game.ColumnsCompleted,
        CurrentTotalSets = game.Sets,
        CurrentTotalRuns = game.Runs,
        CurrentGameId = game.GameId,
    };
}
