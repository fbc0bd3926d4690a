using Quorvale.Engine.Core;
using Quorvale.Engine.Diagnostics;

namespace Quorvale.Game.Persistence;

/// <summary>What <see cref="StatsManager.RetrieveStats"/> found.</summary>
public enum StatsReadResult
{
    /// <summary>The totals are the file's.</summary>
    Ok,

    /// <summary>There was no file: the totals are zero and the file was created (a failure to write
    /// it is logged; the totals are zero either way).</summary>
    Created,

    /// <summary>The file is damaged: the totals are left as they were and the file is untouched.</summary>
    Damaged,
}

/// <summary>What <see cref="StatsManager.UpdateStats"/> did.</summary>
public enum StatsUpdateResult
{
    /// <summary>This game was added to the file's totals and saved.</summary>
    Saved,

    /// <summary>The file was damaged: it was kept aside under a new name, and the totals start again
    /// from this game alone, saved.</summary>
    StartedAfresh,

    /// <summary>The file was damaged: it was kept aside under a new name, and the totals were made
    /// again from the games the history holds, with this game added, saved.</summary>
    Rebuilt,

    /// <summary>Nothing was written (no space, no permission, or a damaged file that could not be
    /// moved aside); the file is as it was. The holder still has the totals it would have saved.</summary>
    NotSaved,
}

/// <summary>
/// The lifetime statistics and the game just finished. Holders share nothing but the statistics
/// file "quorvaleStats2.dat"; <see cref="UpdateStats"/> reloads it before it adds.
/// </summary>
public sealed class StatsManager
{
    public const string FileName = "quorvaleStats2.dat";

    public int GamesPlayed { get; set; }
    public int GamesWon { get; set; }
    public int ColumnsCompleted { get; set; }
    public int TotalSets { get; set; }
    public int TotalRuns { get; set; }

    /// <summary>1 if the game just finished was won, else 0.</summary>
    public int CurrentGamesWon { get; set; }

    /// <summary>Columns completed in the game just finished (0 to 11).</summary>
    public int CurrentColumnsCompleted { get; set; }

    /// <summary>Books and runs found in the completed columns of the game just finished.</summary>
    public int CurrentTotalSets { get; set; }
    public int CurrentTotalRuns { get; set; }

    /// <summary>The identity of the game just finished (0: none); totals made again from the history
    /// leave out its row, which the history may hold already, since this update adds it.</summary>
    public long CurrentGameId { get; set; }

    private readonly RecordFile _file;
    private readonly Log _log;

    public StatsManager(string dataFolder, Log log, Func<DateTime>? now = null) : this(dataFolder, log, now, null)
    {
    }

    public StatsManager(Runtime rt) : this(rt.DataFolder, rt.Log, () => rt.Clock.Now)
    {
    }

    internal StatsManager(string dataFolder, Log log, Func<DateTime>? now, Action<string, byte[]>? write)
    {
        this._log = log;
        _file = new RecordFile(PathIn(dataFolder), "Statistics file", Validate, log, now ?? (() => DateTime.Now), write);
    }

    public string FilePath => _file.Path;

    /// <summary>Where a damaged file was moved by this holder, if it moved one.</summary>
    public string? KeptAsidePath => _file.KeptAsidePath;

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>Reads the file without creating or changing anything (for tools); data is zero unless
    /// Ok. Totals no player can have (more won than played, say) make the file damaged.</summary>
    public static DataFileState ReadFile(string dataFolder, out PlayerStatData data, out string problem)
    {
        data = default;
        var state = RecordFile.ReadBytes(PathIn(dataFolder), out var bytes, out problem);
        if (state != DataFileState.Ok) return state;
        if (!PlayerStatData.TryParse(bytes, out data, out problem)) return DataFileState.Damaged;
        if (data.Implausible() is not string implausible) return DataFileState.Ok;
        problem = "totals no player can have: " + implausible;
        data = default;
        return DataFileState.Damaged;
    }

    /// <summary>Loads the lifetime totals from the file, creating it with zeros if it is missing. A
    /// damaged file leaves the totals as they were. The current-game fields are never touched.</summary>
    public StatsReadResult RetrieveStats()
    {
        switch (ReadFile(Path.GetDirectoryName(FilePath)!, out var data, out var problem))
        {
            case DataFileState.Ok:
                GamesPlayed = data.GamesPlayed;
                GamesWon = data.GamesWon;
                ColumnsCompleted = data.ColumnsCompleted;
                TotalSets = data.TotalSets;
                TotalRuns = data.TotalRuns;
                return StatsReadResult.Ok;
            case DataFileState.Missing:
                GamesPlayed = GamesWon = ColumnsCompleted = TotalSets = TotalRuns = 0;
                SaveStats();
                return StatsReadResult.Created;
            default:
                _log.Write($"Statistics file {FileName} could not be read: {problem}");
                return StatsReadResult.Damaged;
        }
    }

    /// <summary>Writes the five lifetime totals; false (logged) when nothing could be written. A
    /// damaged file in the way is moved aside first.</summary>
    public bool SaveStats() =>
        _file.Write(new PlayerStatData(GamesPlayed, GamesWon, ColumnsCompleted, TotalSets, TotalRuns).ToBytes());

    /// <summary>
    /// Adds the game just finished (one game, and the four current-game fields) to the totals the file
    /// holds and writes them back. A damaged file is kept aside and the totals are made again from the
    /// history's games (from this game alone when it has none), so a damaged file never loses what
    /// it held and never stops statistics from being kept. Call it before the game goes into the
    /// history. A total stops at the 32-bit limit rather than turn negative.
    /// </summary>
    public StatsUpdateResult UpdateStats()
    {
        bool damaged = RetrieveStats() == StatsReadResult.Damaged;
        int rebuiltFrom = 0;
        if (damaged)
        {
            GamesPlayed = GamesWon = ColumnsCompleted = TotalSets = TotalRuns = 0;
            rebuiltFrom = AddHistory();
        }
        GamesPlayed = Add(GamesPlayed, 1);
        GamesWon = Add(GamesWon, CurrentGamesWon);
        ColumnsCompleted = Add(ColumnsCompleted, CurrentColumnsCompleted);
        TotalSets = Add(TotalSets, CurrentTotalSets);
        TotalRuns = Add(TotalRuns, CurrentTotalRuns);
        if (!SaveStats()) return StatsUpdateResult.NotSaved;
        if (!damaged) return StatsUpdateResult.Saved;
        var aside = Path.GetFileName(KeptAsidePath);
        if (rebuiltFrom == 0)
        {
            _log.Write($"Statistics start again from this game; the old totals are in {aside}");
            return StatsUpdateResult.StartedAfresh;
        }
        _log.Write($"Statistics made again from the {rebuiltFrom.ToString(System.Globalization.CultureInfo.InvariantCulture)} games of the history and this one; the old totals are in {aside}");
        return StatsUpdateResult.Rebuilt;
    }

    /// <summary>Adds the usable games of the history to the totals; how many there were.</summary>
    private int AddHistory()
    {
        var games = new List<FinishedGame>();
        GameHistory.ReadFile(Path.GetDirectoryName(FilePath)!, games, out _);
        int added = 0;
        foreach (var g in games)
        {
            if (CurrentGameId != 0 && g.GameId == CurrentGameId) continue;
            added++;
            GamesPlayed = Add(GamesPlayed, 1);
            GamesWon = Add(GamesWon, g.Won ? 1 : 0);
            ColumnsCompleted = Add(ColumnsCompleted, g.ColumnsCompleted);
            TotalSets = Add(TotalSets, g.Sets);
            TotalRuns = Add(TotalRuns, g.Runs);
        }
        return added;
    }

    private static int Add(int total, int more) => (int)Math.Clamp((long)total + more, 0, int.MaxValue);

    /// <summary>A short note for the menu's statistics panel, or null when there is nothing to say.</summary>
    public static string? Note(StatsReadResult result) => result == StatsReadResult.Damaged
        ? "Statistics file is damaged. It will be kept aside when the next game ends."
        : null;

    /// <summary>A short note for the game-over screen, or null when there is nothing to say.</summary>
    public static string? Note(StatsUpdateResult result) => result switch
    {
        StatsUpdateResult.StartedAfresh => "Statistics file was damaged and has been kept aside. Statistics start again from this game.",
        StatsUpdateResult.Rebuilt => "Statistics file was damaged and has been kept aside. Statistics were made again from the history.",
        StatsUpdateResult.NotSaved => "Statistics could not be saved.",
        _ => null,
    };

    private static bool Validate(byte[] bytes, out string problem)
    {
        if (!PlayerStatData.TryParse(bytes, out var data, out problem)) return false;
        if (data.Implausible() is not string implausible) return true;
        problem = "totals no player can have: " + implausible;
        return false;
    }
}
